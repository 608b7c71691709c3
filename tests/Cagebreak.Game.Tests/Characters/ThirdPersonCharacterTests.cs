/*
 * Exercises an avatar's movement and animation calls in a single local world, stepped by hand at
 * 1/60 s. The constructor lays the floor, and most tests get their avatar from Character, call
 * Move or an animation method inside _world.Enter, and let Run advance the frames. TestBrain takes
 * over the calling where a navigation agent leads the way. Dispose then looks through the world's
 * log, so an exception swallowed during a frame still fails the test.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Characters;

public sealed class ThirdPersonCharacterTests : IDisposable
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so neither the world nor its
    /// log carries over.
    /// </summary>
    readonly World _world = new();

    public ThirdPersonCharacterTests()
    {
        AvatarTemplates.Register(_world);
        var ground = new GameObject(_world, "ground");
        // The box is 1 high, so its top lies at y = 0, where the characters are spawned.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
    }

    // Motors run inside the frame, where a thrown exception is logged rather than seen: fail on any.
    public void Dispose()
    {
        // The entries are copied before the world goes, and the check comes last so that the world
        // is disposed of even when it fails.
        var errors = _world.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        _world.Dispose();
        Assert.Empty(errors);
    }

    /// <summary>What an AI brain does each frame: the agent's wish, or nothing once it is close enough.</summary>
    sealed class TestBrain : Component
    {
        public int Footsteps;

        protected override void Update()
        {
            var agent = GetComponent<NavMeshAgent>()!;
            // Without a path, or within stopping distance, the wish is zero. Move is still called
            // then, as it is what brings the animation values back down.
            var near = !agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance;
            GetComponent<ThirdPersonCharacter>()!.Move(near ? Vector3.Zero : agent.DesiredVelocity, false, false);
        }

        // The walk cycle's footstep events call this.
        public void PlayFootStepAudio() => Footsteps++;
    }

    /// <summary>
    /// The yaw is in degrees. The single tick lets the components start before a test calls into
    /// them.
    /// </summary>
    GameObject Character(float yaw = 0)
    {
        var o = _world.Instantiate(AvatarTemplates.PlayerAI, Vector3.Zero, Angles.Euler(0, yaw, 0));
        _world.Tick(Frame);
        return o;
    }

    void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
            _world.Tick(Frame);
    }

    [Fact]
    public void Moving_with_the_zero_vector_keeps_the_heading_and_brings_forward_and_turn_down_to_zero()
    {
        var o = Character(yaw: 30);
        var tpc = o.GetComponent<ThirdPersonCharacter>()!;
        var animator = o.GetComponent<Animator>()!;
        var heading = o.Transform.Rotation;
        // Both values are set as if the character had been walking and turning, so that there is
        // something to bring down.
        animator.SetFloat("Forward", 0.8f);
        animator.SetFloat("Turn", 0.8f);

        var previous = 0.8f;
        for (var i = 0; i < 30; i++)
        {
            using (_world.Enter())
                tpc.Move(Vector3.Zero, false, false);
            _world.Tick(Frame);
            // The value may stay level but must not rise in one of the 30 frames, which would show
            // up as a twitch in the walk.
            Assert.True(animator.GetFloat("Forward") <= previous);
            previous = animator.GetFloat("Forward");
        }
        Assert.Equal(heading, o.Transform.Rotation);
        // The character's own amounts are exactly zero, while the animator's values fade over
        // several frames and are given a small margin below.
        Assert.Equal(0f, tpc.m_TurnAmount);
        Assert.Equal(0f, tpc.m_ForwardAmount);
        Assert.InRange(animator.GetFloat("Forward"), 0f, 0.01f);
        Assert.InRange(animator.GetFloat("Turn"), 0f, 0.01f);
        Assert.True(tpc.m_IsGrounded);
        Assert.True(animator.GetBool("OnGround"));
        Assert.Equal(Vector3.UnitY, tpc.m_GroundNormal);
    }

    [Theory]
    // Standing, a wish straight to the right: π/2 at the standing turn speed of 180 per second.
    [InlineData(1f, 0f, 180f * MathF.PI / 2f / 60f)]
    // Longer wishes count as length 1.
    [InlineData(5f, 0f, 180f * MathF.PI / 2f / 60f)]
    // Straight ahead: no turn at all.
    [InlineData(0f, 1f, 0f)]
    public void One_move_turns_by_the_turn_amount_times_the_turn_speed_times_the_frame_time(float x, float z, float degrees)
    {
        var o = Character();
        var tpc = o.GetComponent<ThirdPersonCharacter>()!;
        // No tick follows, so the heading shows the turn of this one call. To the right that is
        // 180 × 1.5708 / 60, about 4.71 degrees.
        using (_world.Enter())
            tpc.Move(new Vector3(x, 0, z), false, false);
        var forward = o.Transform.Forward;
        // With X first and Z second the angle is measured from +Z towards +X, so a turn to the
        // right comes out positive.
        Assert.Equal(degrees, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void Fed_by_a_navigation_agent_the_character_turns_towards_its_way_walks_there_and_stands_still()
    {
        // The surface is baked before the character appears, so that its agent has something to
        // stand on and plan a path across.
        _world.Navigation().Bake(NavBounds.Centred(20), [], 0.35f);
        var o = Character();
        var brain = o.AddComponent<TestBrain>();
        var agent = o.GetComponent<NavMeshAgent>()!;
        var tpc = o.GetComponent<ThirdPersonCharacter>()!;
        var animator = o.GetComponent<Animator>()!;
        agent.SetDestination(new Vector3(6, 0, 0));

        var states = new HashSet<string>();
        var peakForward = 0f;
        // Six seconds cover the walk itself. States and the peak are gathered on the way, because
        // at the end the character is idle and Forward has dropped again.
        for (var i = 0; i < 60 * 6; i++)
        {
            _world.Tick(Frame);
            states.Add(animator.CurrentStateName);
            peakForward = MathF.Max(peakForward, animator.GetFloat("Forward"));
        }
        // Another second lets the character come to rest, since the checks below expect the idle
        // state.
        Run(60);

        Assert.InRange(Vector3.Distance(o.Transform.Position, new Vector3(6, 0, 0)), 0f, agent.StoppingDistance + 0.2f);
        // The agent does not turn the body (the motor does): it ends up facing the way it went, +X.
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.UnitX) > 0.9f, $"facing {o.Transform.Forward}");
        Assert.True(peakForward > 0.5f, $"forward peaked at {peakForward}");
        Assert.InRange(animator.GetFloat("Forward"), 0f, 0.02f);
        Assert.True(tpc.m_IsGrounded);
        Assert.Contains("Walk", states);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(brain.Footsteps >= 2, $"{brain.Footsteps} footsteps");
    }

    [Theory]
    [InlineData("AttackAnimation", "Attack")]
    [InlineData("HurtAnimation", "Hurt")]
    [InlineData("ThrowAnimation", "Throw")]
    public void The_animation_calls_play_their_states_and_Reset_brings_the_character_back(string call, string state)
    {
        var o = Character();
        // The brain feeds Move a zero wish, as no destination is set. It and the receiver also
        // supply the methods that the clips call by name during playback.
        o.AddComponent<TestBrain>();
        o.AddComponent<ThrowReceiver>();
        var tpc = o.GetComponent<ThirdPersonCharacter>()!;
        var animator = o.GetComponent<Animator>()!;
        // The method is looked up by its name at run time, so renaming it compiles but fails here
        // with a null reference.
        using (_world.Enter())
            typeof(ThirdPersonCharacter).GetMethod(call)!.Invoke(tpc, null);
        Run(2);
        Assert.Equal(state, animator.CurrentStateName);
        using (_world.Enter())
            tpc.Reset();
        Run(2);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_character_without_a_network_identity_shows_the_interaction_pose_itself()
    {
        // This object has no network view, body or agent. The character must find the animator
        // beside it and set the pose directly instead of sending it to other clients.
        var o = new GameObject(_world, "bare");
        var animator = o.AddComponent(new Animator { Controller = AvatarAnimation.Build(AvatarRole.AiEnemy) });
        var tpc = o.AddComponent<ThirdPersonCharacter>();
        _world.Tick(Frame);
        Assert.Same(animator, tpc.m_Animator);
        using (_world.Enter())
            tpc.InteractAnimation(true);
        Run(2);
        Assert.True(animator.GetBool("Interact"));
        Assert.Equal("Interact", animator.CurrentStateName);
    }

    /// <summary>The AI survivor's throw releases a stone; a receiver stands in for the brain that launches it.</summary>
    sealed class ThrowReceiver : Component
    {
        public void ThrowEvent()
        {
        }
    }
}
