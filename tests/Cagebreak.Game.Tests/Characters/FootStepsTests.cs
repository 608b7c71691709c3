/*
 * Drives a FootSteps component on a bare character and reads the steps it plays from the world's
 * audio history. Walk builds the floor, the body and three silent clips named A, B and C; Run then
 * sets a velocity and ticks the world frame by frame. Touching the ground for the first time plays
 * a landing step, which the counts have to allow for. After that a step comes whenever the
 * distance walked on the ground passes 1.8 units. The clip array is state as well, since each step
 * moves the clip it played to the front.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Characters;

public sealed class FootStepsTests
{
    const float Frame = 1f / 60f;

    sealed class Walker
    {
        public required World World { get; init; }
        public required FootSteps Steps { get; init; }
        public required Rigidbody Body { get; init; }
        public required AudioClip[] Clips { get; init; }

        /// <summary>
        /// Built anew from the history on each read, in the order played, so a list taken earlier
        /// does not grow and a step shows as a higher count on the next read.
        /// </summary>
        public List<string> Played => [.. World.Audio().Silent!.History.Select(v => v.Clip.Name)];

        public void Run(int frames, Vector3 velocity)
        {
            for (var i = 0; i < frames; i++)
            {
                // Set again before every tick, so that nothing in the previous frame can change
                // the walking speed.
                Body.Velocity = velocity;
                World.Tick(Frame);
            }
        }
    }

    // A body at rest sits a hair above what it rests on; a probe that starts touching the ground finds nothing.
    const float Resting = 0.01f;

    /// <summary>
    /// The seed fixes which clips are picked. A height well above the floor, such as 3, starts the
    /// walker in the air.
    /// </summary>
    static Walker Walk(int seed = 1, float height = Resting)
    {
        var world = new World(new WorldOptions { Seed = seed });
        var ground = new GameObject(world, "ground") { Layer = Layers.Default };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400) });

        var character = new GameObject(world, "walker") { Layer = Layers.Player };
        character.Transform.Position = new Vector3(0, height, 0);
        // Without gravity or drag the body keeps its height and speed, so a raised walker stays in
        // the air until a test puts it down.
        var body = character.AddComponent(new Rigidbody { UseGravity = false, Drag = 0 });
        // The feet are a child object, so a test can destroy them and keep the character.
        var feet = character.CreateChild("feet").AddComponent<AudioSource>();
        var synth = new Synth();
        AudioClip[] clips = [synth.Silence("A", 0.05f), synth.Silence("B", 0.05f), synth.Silence("C", 0.05f)];
        var steps = character.AddComponent(new FootSteps { FootAudioSrc = feet, m_FootstepSounds = clips, characterRigidbody = body });
        return new Walker { World = world, Steps = steps, Body = body, Clips = clips };
    }

    [Fact]
    public void Walking_at_3_6_units_a_second_steps_in_the_first_frame_after_half_a_second_and_every_half_second_after()
    {
        var w = Walk();
        // Standing on the ground from the first frame counts as a landing.
        w.Run(3, Vector3.Zero);
        Assert.True(w.Steps.isGrounded);
        Assert.Single(w.Played);

        var frames = new List<int>();
        // At 3.6 / 60 = 0.06 units a frame a cycle takes 31 frames, so 95 frames hold three steps
        // and end well before a fourth at frame 124.
        for (var frame = 1; frame <= 95; frame++)
        {
            var before = w.Played.Count;
            w.Run(1, new Vector3(3.6f, 0, 0));
            if (w.Played.Count > before)
                frames.Add(frame);
        }
        // 30 frames reach 1.8 units; only the 31st goes past it. The cycle then starts from 0 again.
        Assert.Equal([31, 62, 93], frames);
    }

    [Fact]
    public void Another_clients_copy_carried_at_3_6_units_a_second_steps_like_the_walking_owner()
    {
        var w = Walk();
        w.Body.IsKinematic = true;
        w.Run(3, Vector3.Zero);
        Assert.Single(w.Played);

        var frames = new List<int>();
        for (var frame = 1; frame <= 95; frame++)
        {
            var before = w.Played.Count;
            // Moves the object by the same 0.06 units a frame without setting a velocity, so the
            // steps have to come from the change of position.
            w.Steps.Transform.Position += new Vector3(3.6f * Frame, 0, 0);
            w.World.Tick(Frame);
            if (w.Played.Count > before)
                frames.Add(frame);
        }
        Assert.Equal([31, 62, 93], frames);
    }

    [Fact]
    public void Standing_still_plays_nothing_after_the_landing()
    {
        var w = Walk();
        w.Run(120, Vector3.Zero);
        Assert.Single(w.Played);
        // Neither the landing step nor standing still adds to the cycle.
        Assert.Equal(0f, w.Steps.stepCycleProgress);
    }

    [Fact]
    public void A_landing_plays_one_step_and_the_cycle_goes_on_from_where_it_was()
    {
        var w = Walk(height: 3);
        w.Run(5, Vector3.Zero);
        Assert.False(w.Steps.isGrounded);
        Assert.Empty(w.Played);

        // In the air the cycle does not advance.
        w.Steps.stepCycleProgress = 1.2f;
        w.Run(10, new Vector3(3.6f, 0, 0));
        Assert.Equal(1.2f, w.Steps.stepCycleProgress);
        Assert.Empty(w.Played);

        // Body and transform are both put down, so that the tick does not start with two different
        // heights for one character.
        w.Body.Position = new Vector3(w.Body.Position.X, Resting, 0);
        w.Steps.Transform.Position = new Vector3(w.Steps.Transform.Position.X, Resting, 0);
        w.Run(1, new Vector3(3.6f, 0, 0));
        Assert.True(w.Steps.isGrounded);
        Assert.Single(w.Played);
        // One frame on the ground takes the cycle from 1.2 to 1.26. The landing has neither reset
        // it nor waited for its end at 1.8.
        Assert.Equal(1.2f + (3.6f * Frame), w.Steps.stepCycleProgress, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_step_plays_any_clip_but_the_front_one_and_puts_it_in_front(int seed)
    {
        var w = Walk(seed);
        w.Run(1, Vector3.Zero);
        var played = w.Played.Single();
        Assert.NotEqual("A", played);
        // The played clip changes places with the front one: from A, B, C, playing B gives B, A, C
        // and playing C gives C, B, A.
        var expected = played == "B" ? new[] { "B", "A", "C" } : ["C", "B", "A"];
        Assert.Equal(expected, w.Steps.m_FootstepSounds.Select(c => c.Name));
    }

    [Fact]
    public void The_same_clip_never_plays_twice_in_a_row_and_every_other_clip_gets_its_turn()
    {
        var w = Walk(seed: 9);
        // The steps are called directly here and not from a tick, so the world has to be entered
        // by hand.
        using (w.World.Enter())
        {
            for (var i = 0; i < 60; i++)
                w.Steps.PlayFootStepAudio();
        }
        var played = w.Played;
        Assert.Equal(60, played.Count);
        // Pairs each clip with the one after it, which makes 59 neighbouring pairs out of 60
        // steps.
        Assert.All(played.Zip(played.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal(["A", "B", "C"], played.Distinct().Order());
    }

    public static TheoryData<string> Steppers => new() { "footsteps", "AI enemy", "AI survivor" };

    // The walking animation calls the step by name on a character whose feet may already be gone with it.
    [Theory]
    [MemberData(nameof(Steppers))]
    public void A_step_on_feet_already_destroyed_plays_nothing_and_leaves_the_clips_alone(string stepper)
    {
        var w = Walk();
        var feet = w.Steps.FootAudioSrc!;
        var character = w.Steps.GameObject;
        // All three components get the same feet and clips and have to behave alike; the last arm
        // serves "AI survivor".
        Action step = stepper switch
        {
            "footsteps" => w.Steps.PlayFootStepAudio,
            "AI enemy" => character.AddComponent(new Game.AI.AICharacterControl { FootAudioSrc = feet, m_FootstepSounds = w.Clips }).PlayFootStepAudio,
            _ => character.AddComponent(new Game.AI.FriendlyAiControl { FootAudioSrc = feet, m_FootstepSounds = w.Clips }).PlayFootStepAudio,
        };
        using (w.World.Enter())
        {
            // No tick has run, so there is no landing step and this call alone accounts for the
            // one entry. It shows that the stepper works while its feet exist.
            step();
            Assert.Single(w.Played);
            // Read after the first step, which may itself reorder the clips, so that only a change
            // made by the second step would show.
            var order = w.Clips.Select(c => c.Name).ToArray();
            w.World.DestroyImmediate(feet.GameObject);
            step();
            Assert.Single(w.Played);
            Assert.Equal(order, w.Clips.Select(c => c.Name));
        }
    }

    [Fact]
    public void Without_ground_layers_the_start_falls_back_to_the_default_layer()
    {
        var w = Walk();
        // Cleared before the first tick, because the fallback is applied when the component
        // starts.
        w.Steps.groundLayers = 0;
        w.Run(1, Vector3.Zero);
        // The field is a bit mask, so the expected value is the layer's bit and not its number.
        Assert.Equal(1 << Layers.Default, w.Steps.groundLayers);
        Assert.True(w.Steps.isGrounded);
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 0)]
    public void A_world_nobody_listens_to_tests_no_ground_and_steps_nothing(bool nobodyListens, int expectedSteps)
    {
        var w = Walk();
        w.World.Audio().NobodyListens = nobodyListens;
        // With a listener the landing and the cycle ends at frames 31, 62 and 93 make the 4
        // expected steps.
        w.Run(95, new Vector3(3.6f, 0, 0));

        Assert.Equal(expectedSteps, w.Played.Count);
        Assert.Equal(!nobodyListens, w.Steps.isGrounded);
        // No step was picked either: the world's random numbers are left to the game.
        var untouched = new GameRandom(1);
        // A second generator with Walk's default seed of 1 repeats the draws, one Range(1, 3) for
        // each step. Equal next values then show that the world's generator has advanced by just
        // those draws, or by none when nobody listens.
        if (!nobodyListens)
        {
            for (var i = 0; i < expectedSteps; i++)
                untouched.Range(1, w.Clips.Length);
        }
        Assert.Equal(untouched.Value, w.World.Random.Value);
    }
}
