using System.Numerics;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Characters;

public sealed class GameSoundsTests
{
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
        Assert.False(fire.Loop);
        Assert.All(coins.Variations.Concat(fire.Variations), c => Assert.InRange(Peak(c.Samples), 0.1f, 1f));
    }

    [Fact]
    public void The_fire_crackle_lasts_six_seconds_fades_out_and_ends_on_its_own()
    {
        var clip = GameSounds.FireCrackle();
        Assert.Equal(6f, clip.Length, 2);
        var rate = clip.SampleRate;
        var samples = clip.Samples;
        Assert.True(Peak(samples[rate..(2 * rate)]) > 0.3f);
        Assert.True(Peak(samples[(5 * rate)..]) < Peak(samples[(3 * rate)..(4 * rate)]));
        Assert.True(Peak(samples[^(rate / 50)..]) < 0.02f);

        var world = new World();
        GameSounds.Register(world);
        using (world.Enter())
            world.Audio().Sounds.Play3DAtPosition("Fireplace loop 4", new Vector3(2, 0, 2));
        world.Tick(0.1f);
        Assert.True(world.Audio().Silent!.IsPlaying(clip.Name));
        for (var i = 0; i < 70; i++)
            world.Tick(0.1f);
        Assert.False(world.Audio().Silent!.IsPlaying(clip.Name));
    }

    [Fact]
    public void The_clips_come_out_the_same_every_time_and_the_footsteps_differ_from_each_other()
    {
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
        var rms = MathF.Sqrt(fire.Average(x => x * x));
        Assert.True(Peak(fire) > 3 * rms, $"peak {Peak(fire)}, rms {rms}");
    }

    [Fact]
    public void The_enemy_near_loop_starts_and_ends_quiet_so_it_loops_without_a_click()
    {
        var clip = GameSounds.EnemyProximityLoop();
        Assert.Equal(2f, clip.Length, 2);
        var samples = clip.Samples;
        Assert.InRange(MathF.Abs(samples[0] - samples[^1]), 0f, 0.05f);
        Assert.True(Peak(samples) > 0.5f);
    }
}
