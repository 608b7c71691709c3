/*
 * Checks the game's generated sounds by measuring their samples: peaks, time windows, lengths and
 * zero crossings stand for loudness, envelope and pitch. Peak gives the level of a stretch of
 * samples, and Between cuts such a stretch out of a clip by seconds. Where registration or
 * playback matters, a test builds a World, registers the sounds in it and asks its audio what is
 * playing; the other tests call GameSounds directly and share no state.
 */
using System.Numerics;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Characters;

public sealed class GameSoundsTests
{
    /// <summary>
    /// Takes the largest distance from zero, so a swing to -0.8 counts as 0.8; an empty span gives
    /// 0.
    /// </summary>
    static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
            peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    [Fact]
    public void The_match_sound_groups_are_registered_under_their_names()
    {
        var world = new World();
        GameSounds.Register(world);
        var sounds = world.Audio().Sounds;
        var coins = sounds.GetGroup("Coins")!;
        Assert.NotEmpty(coins.Variations);
        Assert.False(coins.Loop);
        var fire = sounds.GetGroup("Fireplace loop 4")!;
        // Despite its name the group must not loop: the clip plays once and ends by itself.
        Assert.False(fire.Loop);
        // Full scale is 1, so the range asks for a sound that can be heard and does not clip.
        Assert.All(coins.Variations.Concat(fire.Variations), c => Assert.InRange(Peak(c.Samples), 0.1f, 1f));
    }

    [Fact]
    public void The_fire_crackle_lasts_six_seconds_fades_out_and_ends_on_its_own()
    {
        var clip = GameSounds.FireCrackle();
        Assert.Equal(6f, clip.Length, 2);
        var rate = clip.SampleRate;
        var samples = clip.Samples;
        // Slicing by the sample rate counts one sample per frame, so in a mono clip this is the
        // stretch from 1 s to 2 s.
        Assert.True(Peak(samples[rate..(2 * rate)]) > 0.3f);
        Assert.True(Peak(samples[(5 * rate)..]) < Peak(samples[(3 * rate)..(4 * rate)]));
        // The last 20 ms must be almost silent, or the end of the clip would click.
        Assert.True(Peak(samples[^(rate / 50)..]) < 0.02f);

        var world = new World();
        GameSounds.Register(world);
        using (world.Enter())
            world.Audio().Sounds.Play3DAtPosition("Fireplace loop 4", new Vector3(2, 0, 2));
        world.Tick(0.1f);
        Assert.True(world.Audio().Silent!.IsPlaying(clip.Name));
        // With the first tick this makes 7.1 s, past the clip's 6 s, and nothing here stops the
        // sound.
        for (var i = 0; i < 70; i++)
            world.Tick(0.1f);
        Assert.False(world.Audio().Silent!.IsPlaying(clip.Name));
    }

    [Fact]
    public void The_clips_come_out_the_same_every_time_and_the_footsteps_differ_from_each_other()
    {
        // Two separate calls must agree sample by sample, so nothing in a clip may vary from call
        // to call.
        Assert.Equal(GameSounds.ChestOpening().Samples.ToArray(), GameSounds.ChestOpening().Samples.ToArray());
        Assert.Equal(GameSounds.FireCrackle().Samples.ToArray(), GameSounds.FireCrackle().Samples.ToArray());
        var steps = GameSounds.Footsteps();
        Assert.True(steps.Length >= 3);
        Assert.Equal(steps.Length, steps.Select(s => s.Name).Distinct().Count());
        for (var i = 1; i < steps.Length; i++)
            Assert.NotEqual(steps[0].Samples.ToArray(), steps[i].Samples.ToArray());
        Assert.All(steps, s => Assert.InRange(s.Length, 0.05f, 0.3f));
        Assert.All(steps, s => Assert.InRange(Peak(s.Samples), 0.5f, 1f));
    }

    /// <summary>
    /// Turns seconds into sample indices, cutting off fractions, which fits clips with one channel.
    /// The end is exclusive, and a window that reaches past the clip throws.
    /// </summary>
    static ReadOnlySpan<float> Between(AudioClip clip, float from, float to) =>
        clip.Samples[(int)(from * clip.SampleRate)..(int)(to * clip.SampleRate)];

    [Fact]
    public void Every_part_of_a_sound_that_should_be_heard_is_heard()
    {
        // The coin's second, ringing note; the chest lid's knock at its stop; the heartbeat over the drone.
        Assert.True(Peak(Between(GameSounds.CoinsClip(0), 0.15f, 0.3f)) > 0.2f);
        Assert.True(Peak(Between(GameSounds.ChestOpening(), 0.56f, 0.62f)) > 0.3f);
        var near = GameSounds.EnemyProximityLoop();
        Assert.True(Peak(Between(near, 0.1f, 0.2f)) > 2 * Peak(Between(near, 0.7f, 1.0f)));
        // A crackle, not a hiss: pops stand well out of the roar.
        var fire = Between(GameSounds.FireCrackle(), 0.5f, 2f).ToArray();
        // The root mean square is the average level. A pure sine peaks at 1.41 times it, so the
        // factor of 3 demands short pops: at an rms of 0.1 the peak must pass 0.3.
        var rms = MathF.Sqrt(fire.Average(x => x * x));
        Assert.True(Peak(fire) > 3 * rms, $"peak {Peak(fire)}, rms {rms}");
    }

    [Fact]
    public void The_enemy_near_loop_starts_and_ends_quiet_so_it_loops_without_a_click()
    {
        var clip = GameSounds.EnemyProximityLoop();
        Assert.Equal(2f, clip.Length, 2);
        var samples = clip.Samples;
        // At the turn the last sample is followed by the first, so their difference is the jump
        // that would be heard.
        Assert.InRange(MathF.Abs(samples[0] - samples[^1]), 0f, 0.05f);
        Assert.True(Peak(samples) > 0.5f);
    }

    [Fact]
    public void The_metal_steps_pair_with_the_floor_steps_and_ring_where_those_thud()
    {
        var floor = GameSounds.Footsteps();
        var metal = GameSounds.MetalFootsteps();
        // Zip below stops at the shorter array, so unequal counts would leave some steps
        // unchecked.
        Assert.Equal(floor.Length, metal.Length);
        Assert.Equal(metal.Length, metal.Select(s => s.Name).Distinct().Count());
        for (var i = 1; i < metal.Length; i++)
            Assert.NotEqual(metal[0].Samples.ToArray(), metal[i].Samples.ToArray());
        // The plate rings on after a heel on the floor has died away.
        Assert.All(metal.Zip(floor), p =>
        {
            Assert.True(p.First.Length > 1.5f * p.Second.Length, p.First.Name);
            // The window opens where the paired floor step ends and covers the next 50 ms of the
            // metal step.
            Assert.True(Peak(Between(p.First, p.Second.Length, p.Second.Length + 0.05f)) > 0.1f, p.First.Name);
        });
        Assert.All(metal, s => Assert.InRange(Peak(s.Samples), 0.5f, 1f));
    }

    [Fact]
    public void The_ambience_loops_never_fall_silent_and_their_events_stand_out_of_their_beds()
    {
        foreach (var clip in new[] { GameSounds.AmbienceHum(), GameSounds.AmbienceDrips(), GameSounds.AmbienceDistantMetal() })
        {
            // No tenth of a second of any loop drops to silence.
            var tenth = clip.SampleRate / 10;
            // The windows lie end to end, and the loop stops before one would run past the last
            // frame.
            for (var at = 0; at + tenth <= clip.FrameCount; at += tenth)
                Assert.True(Peak(clip.Samples.Slice(at, tenth)) > 0.01f, $"{clip.Name} falls silent at {at / (float)clip.SampleRate:0.0} s");
        }
        // A drop and a far clank over the quiet between them.
        var drips = GameSounds.AmbienceDrips();
        Assert.True(Peak(Between(drips, 0.4f, 0.5f)) > 3 * Peak(Between(drips, 0.9f, 1.5f)));
        var metal = GameSounds.AmbienceDistantMetal();
        Assert.Equal(GameSounds.DistantMetalSeconds, metal.Length, 2);
        Assert.True(Peak(Between(metal, 1.8f, 2.2f)) > 2 * Peak(Between(metal, 3f, 4f)));
    }

    [Fact]
    public void The_cues_are_short_and_the_victory_rises_where_the_defeat_falls()
    {
        var countdown = GameSounds.CountdownTick();
        var victory = GameSounds.VictoryCue();
        var defeat = GameSounds.DefeatCue();
        Assert.InRange(countdown.Length, 0.05f, 0.3f);
        Assert.All(new[] { victory, defeat }, c => Assert.InRange(c.Length, 0.8f, 2f));
        Assert.All(new[] { countdown, victory, defeat }, c => Assert.InRange(Peak(c.Samples), 0.5f, 1f));
        // The pitch of the first and of a later note, by their zero crossings.
        static int Crossings(ReadOnlySpan<float> s)
        {
            var n = 0;
            // A crossing is a change of sign between neighbours, with zero counted as positive:
            // -0.1, 0, 0.1 gives one, not two.
            for (var i = 1; i < s.Length; i++)
                n += (s[i - 1] < 0) != (s[i] < 0) ? 1 : 0;
            return n;
        }
        // Both windows last 0.08 s, so more crossings mean a higher pitch: 500 Hz crosses about 80
        // times in that time.
        Assert.True(Crossings(Between(victory, 0.38f, 0.46f)) > Crossings(Between(victory, 0.02f, 0.1f)));
        Assert.True(Crossings(Between(defeat, 0.46f, 0.6f)) < Crossings(Between(defeat, 0.02f, 0.16f)));
    }
}
