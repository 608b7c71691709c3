/*
 * Checks playing sounds by group name: the handle a play call answers with, how long its voice
 * lasts, where it sounds, and which variation is picked. Each test builds a fresh world through
 * WithGroups, plays through its Sounds, and moves time with world.Tick where time matters. Results
 * are read from the handle and its Variation, or from the voices of the world's silent backend,
 * which show the settings that reached it.
 */
using System.Numerics;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Audio;

public sealed class SoundManagerTests
{
    const float Frame = 1f / 60;

    static readonly Synth synth = new(8000);

    /// <summary>
    /// The noise seed is the length of the name, so a clip is the same on every run. Clips "a", "b"
    /// and "c" share a seed and length and therefore sound alike; tests tell them apart by name or
    /// index.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => synth.Noise(name, seconds, seed: name.Length);

    static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
            world.Tick(Frame);
    }

    /// <summary>
    /// Supplies three kinds of group: a looping one, a one-shot of half a second, and one with
    /// three variations for the tests of choice. The seed matters to tests that compare random
    /// picks between worlds.
    /// </summary>
    static World WithGroups(int seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed });
        var sounds = world.Audio().Sounds;
        sounds.AddGroup(new SoundGroup("Fireplace loop 4", Clip("fire", 6f)) { Loop = true });
        sounds.AddGroup(new SoundGroup("Coins", Clip("coins", 0.5f)));
        sounds.AddGroup(new SoundGroup("Steps", Clip("a", 0.1f), Clip("b", 0.1f), Clip("c", 0.1f)));
        return world;
    }

    [Fact]
    public void A_group_played_at_a_position_answers_with_a_handle_whose_variation_plays_until_stopped()
    {
        var world = WithGroups();
        var at = new Vector3(4, 0, 2);

        var fire = world.Audio().Sounds.Play3DAtPosition("Fireplace loop 4", at);
        Run(world, 600); // ten seconds: a looping group outlives its 6 s clip

        Assert.True(fire.SoundPlayed);
        Assert.NotNull(fire.Variation);
        Assert.True(fire.Variation.IsPlaying);
        // Assert.Single both proves there is one voice and returns it for the checks that follow.
        var voice = Assert.Single(world.Audio().Silent!.Voices);
        Assert.Equal(at, voice.Settings.Position);
        Assert.Equal(1f, voice.Settings.SpatialBlend);
        Assert.True(voice.Settings.Loop);

        fire.Variation.Stop();

        Assert.False(fire.Variation.IsPlaying);
        Assert.False(fire.IsPlaying);
        // Stopping must release the backend's voice as well as change what the handle reports.
        Assert.Empty(world.Audio().Silent!.Voices);
    }

    [Fact]
    public void A_group_that_does_not_loop_ends_on_its_own()
    {
        var world = WithGroups();
        var coins = world.Audio().Sounds.Play3DAtPosition("Coins", Vector3.Zero);

        // Half a second is 30 frames of a sixtieth, so the sound is still on after 29 and must
        // have ended after the next.
        Run(world, 29);
        Assert.True(coins.IsPlaying);
        world.Tick(Frame);
        Assert.False(coins.IsPlaying);
    }

    [Fact]
    public void Play_and_forget_plays_without_a_handle()
    {
        var world = WithGroups();

        world.Audio().Sounds.PlayAndForget3DAtPosition("Coins", new Vector3(1, 0, 0));

        // The group is asked for as "Coins", while the backend knows the sound by its clip's name,
        // "coins".
        Assert.True(world.Audio().Sounds.IsPlaying("Coins"));
        Assert.True(world.Audio().Silent!.IsPlaying("coins"));
    }

    [Fact]
    public void Stop_all_sounds_ends_every_group_sound_and_leaves_audio_sources_playing()
    {
        var world = WithGroups();
        var source = new GameObject(world, "Radio").AddComponent(new AudioSource { Clip = Clip("music", 5f) });
        source.Play();
        var sounds = world.Audio().Sounds;
        var fire = sounds.Play3DAtPosition("Fireplace loop 4", Vector3.Zero);
        sounds.Play("Coins");

        sounds.StopAllSounds();

        Assert.False(fire.IsPlaying);
        Assert.False(sounds.IsPlaying("Coins"));
        Assert.True(source.IsPlaying);
        // The one voice left is the radio's, which was started by an AudioSource and belongs to no
        // group.
        Assert.Single(world.Audio().Silent!.Voices);
    }

    [Fact]
    public void A_sound_following_an_object_moves_with_it_and_ends_when_the_object_is_destroyed()
    {
        var world = WithGroups();
        var torch = new GameObject(world, "Torch");
        var fire = world.Audio().Sounds.Play3DFollowTransform("Fireplace loop 4", torch.Transform);

        torch.Transform.Position = new Vector3(0, 0, 9);
        // The voice takes up the object's new position during a tick, so one has to run between
        // the move and the check.
        world.Tick(Frame);
        Assert.Equal(new Vector3(0, 0, 9), fire.Variation!.Position);

        world.Destroy(torch);
        Run(world, 2);
        Assert.False(fire.IsPlaying);
    }

    [Fact]
    public void A_flat_play_ignores_position_and_a_group_that_is_not_spatial_stays_flat()
    {
        var world = WithGroups();
        world.Audio().Sounds.AddGroup(new SoundGroup("Click", Clip("click", 0.2f)) { Spatial = false });

        world.Audio().Sounds.Play("Coins");
        world.Audio().Sounds.Play3DAtPosition("Click", new Vector3(50, 0, 0));

        // Two routes lead to a blend of 0: "Coins" is played without a position, and "Click" is
        // given one but its group has Spatial off.
        Assert.All(world.Audio().Silent!.Voices, v => Assert.Equal(0f, v.Settings.SpatialBlend));
    }

    [Fact]
    public void An_unknown_group_plays_nothing_and_is_reported_once()
    {
        var world = WithGroups();

        // Differs from the registered group in its last digit alone, so the name has to match in
        // full.
        var first = world.Audio().Sounds.Play3DAtPosition("Fireplace loop 5", Vector3.Zero);
        var second = world.Audio().Sounds.Play3DAtPosition("Fireplace loop 5", Vector3.Zero);

        Assert.False(first.SoundPlayed);
        Assert.Null(second.Variation);
        Assert.False(second.IsPlaying);
        // A handle that played nothing still accepts Stop, so callers need not check SoundPlayed
        // first.
        second.Stop();
        var fault = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Fireplace loop 5", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Random_variations_never_repeat_back_to_back_and_all_get_played()
    {
        var world = WithGroups();
        // ToArray plays all 60 at once, with no ticks between, so choice does not wait for earlier
        // sounds to end.
        var picks = Enumerable.Range(0, 60)
            .Select(_ => world.Audio().Sounds.Play("Steps").Variation!.Index)
            .ToArray();

        // Zipping the picks with themselves shifted by one gives the 59 neighbouring pairs.
        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal([0, 1, 2], picks.Distinct().Order());
    }

    [Fact]
    public void Sequential_variations_play_in_turn()
    {
        var world = WithGroups();
        world.Audio().Sounds.GetGroup("Steps")!.Mode = VariationMode.Sequential;

        // This query is lazy: the seven plays happen when Assert.Equal walks it. Walking it a
        // second time would play seven more.
        var picks = Enumerable.Range(0, 7).Select(_ => world.Audio().Sounds.Play("Steps").Variation!.Clip.Name);

        Assert.Equal(["a", "b", "c", "a", "b", "c", "a"], picks);
    }

    [Fact]
    public void Variation_choice_replays_with_the_seed_and_leaves_the_game_s_random_draws_alone()
    {
        // The collection expression runs the plays at once, so all 20 choices in a world are made
        // before its Random is drawn from below.
        int[] Picks(World w) => [.. Enumerable.Range(0, 20).Select(_ => w.Audio().Sounds.Play("Steps").Variation!.Index)];
        var a = WithGroups(seed: 5);
        var b = WithGroups(seed: 5);
        var quiet = new World(new WorldOptions { Seed = 5 });

        Assert.Equal(Picks(a), Picks(b));
        // The quiet world has played nothing. World a has made 20 choices, yet its first draw must
        // be the same, so choosing variations may not use up numbers from world.Random.
        Assert.Equal(quiet.Random.Range(0, 1_000_000), a.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void Group_volume_and_the_call_volume_multiply()
    {
        var world = WithGroups();
        world.Audio().Sounds.GetGroup("Coins")!.Volume = 0.5f;

        world.Audio().Sounds.Play3DAtPosition("Coins", Vector3.Zero, volume: 0.5f);

        // 0.5 from the group times 0.5 from the call gives 0.25.
        Assert.Equal(0.25f, world.Audio().Silent!.Voices[0].Settings.Volume, 5);
    }
}
