using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Content;

/// <summary>How the facility sounds where one stands: its ambience loops and the floors under the steps.</summary>
public sealed class SoundscapeTests
{
    const float Frame = 1f / 60f;

    static World Facility(IAudioBackend? backend = null)
    {
        var world = new World();
        GameContent.Register(world);
        if (backend is not null)
            world.Audio().Backend = backend;
        using (world.Enter())
            MatchScene.Build(world);
        return world;
    }

    /// <summary>Puts the ears at <paramref name="at"/> and lets the loops fade for a while.</summary>
    static void ListenAt(World world, Vector3 at, float seconds = Soundscape.FadeSeconds + 0.5f)
    {
        var camera = world.MainCamera!.GameObject;
        // The follow camera has no avatar to follow here; it must not pull the ears back.
        camera.GetComponent<ThirdPersonCamera>()!.Enabled = false;
        camera.Transform.Position = at;
        for (var t = 0f; t < seconds; t += Frame)
            world.Tick(Frame);
    }

    static float BedVolume(World world, Ambience ambience) =>
        world.Audio().Silent!.Voices.Single(v => v.Clip == Soundscape.ClipOf(ambience)).Settings.Volume;

    public static TheoryData<string, Vector3, Ambience> Places => new()
    {
        // where the ears are, and the loop heard there
        { "the lobby", new Vector3(-21, 1.6f, 21), Ambience.Hum },
        { "the central hall", new Vector3(2, 1.6f, 2), Ambience.Hum },
        { "the pool's room", new Vector3(-20, 1.6f, -2), Ambience.Drips },
        { "a corridor", new Vector3(10, 1.6f, -20), Ambience.DistantMetal },
        { "before the jail", new Vector3(0, 1.6f, 18), Ambience.DistantMetal },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_area_is_heard_by_its_own_loop_and_the_others_fade_out(string place, Vector3 at, Ambience heard)
    {
        using var world = Facility();
        ListenAt(world, new Vector3(-21, 1.6f, 21));
        ListenAt(world, at);

        foreach (var ambience in Enum.GetValues<Ambience>())
        {
            var volume = BedVolume(world, ambience);
            if (ambience == heard)
                Assert.Equal(Soundscape.Levels[ambience], volume, 4);
            else
                Assert.True(volume == 0, $"{place}: {ambience} still at {volume}");
        }
        // Every loop keeps running, silent where it is not heard, so none starts over at a door.
        Assert.All(world.Audio().Silent!.Voices.Where(v => v.Clip.Name.StartsWith("Ambience", StringComparison.Ordinal)), v => Assert.True(v.Settings.Loop));
        Assert.Equal(3, world.Audio().Silent!.Voices.Count(v => v.Clip.Name.StartsWith("Ambience", StringComparison.Ordinal)));
    }

    [Fact]
    public void Walking_through_a_door_the_room_gives_way_to_the_corridor_over_the_fade()
    {
        using var world = Facility();
        ListenAt(world, new Vector3(2, 1.6f, 2));
        ListenAt(world, new Vector3(10, 1.6f, 2), Soundscape.FadeSeconds / 2);

        var hum = BedVolume(world, Ambience.Hum);
        var metal = BedVolume(world, Ambience.DistantMetal);
        Assert.InRange(hum, Soundscape.Levels[Ambience.Hum] * 0.4f, Soundscape.Levels[Ambience.Hum] * 0.6f);
        Assert.InRange(metal, Soundscape.Levels[Ambience.DistantMetal] * 0.4f, Soundscape.Levels[Ambience.DistantMetal] * 0.6f);
    }

    /// <summary>The level heard over one whole turn of the room's loop, so its swell counts once in every measure.</summary>
    static float LoopRms(World world, MixdownAudioBackend mixer)
    {
        var sum = 0.0;
        var count = 0;
        for (var t = 0f; t < GameSounds.AmbienceSeconds; t += Frame)
        {
            world.Tick(Frame);
            foreach (var s in mixer.LastBlock)
                sum += s * s;
            count += mixer.LastBlock.Length;
        }
        return (float)Math.Sqrt(sum / count);
    }

    [Fact]
    public void The_master_volume_scales_the_ambience_and_the_level_never_falls_silent()
    {
        var mixer = new MixdownAudioBackend(null);
        using var world = Facility(mixer);
        ListenAt(world, new Vector3(-21, 1.6f, 21));

        var full = LoopRms(world, mixer);
        // A volume set during a frame reaches the voices at its end, the mixer's next block.
        world.Audio().Volume = 0.25f;
        world.Tick(Frame);
        var quarter = LoopRms(world, mixer);
        world.Audio().Volume = 0;
        world.Tick(Frame);
        var muted = LoopRms(world, mixer);

        // The hum of a room: well below the game's sounds (which peak near 0 dBFS), well above -60 dBFS.
        var dbfs = 20 * MathF.Log10(full);
        Assert.InRange(dbfs, -45f, -25f);
        Assert.Equal(0.25f, quarter / full, 2);
        Assert.Equal(0f, muted);
    }

    public static TheoryData<string, Vector3, string> Floors => new()
    {
        // where the step is, and how its clip's name begins
        { "the central hall", new Vector3(2, 0, 2), "Footstep " },
        { "the lobby", new Vector3(-21, 0, 21), "Footstep " },
        { "a corridor", new Vector3(10, 0, -20), "Metal footstep " },
        { "inside the cage", new Vector3(0, 0, 24), "Metal footstep " },
        { "the jail's room outside the cage", new Vector3(6, 0, 18), "Footstep " },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_step_on_a_metal_floor_plays_the_metal_variation_of_the_clip_drawn_and_never_the_same_twice(string place, Vector3 at, string expected)
    {
        using var world = Facility();
        using var _ = world.Enter();
        var walker = new GameObject(world, "walker");
        walker.Transform.Position = at;
        var feet = walker.CreateChild("feet").AddComponent<AudioSource>();
        var steps = walker.AddComponent(new FootSteps { FootAudioSrc = feet, m_FootstepSounds = GameSounds.Footsteps() });
        world.Tick(Frame);
        var before = world.Audio().Silent!.History.Count;

        for (var i = 0; i < 8; i++)
            steps.PlayFootStepAudio();

        var played = world.Audio().Silent!.History.Skip(before).Select(v => v.Clip.Name).ToList();
        Assert.Equal(8, played.Count);
        Assert.All(played, name => Assert.StartsWith(expected, name, StringComparison.Ordinal));
        for (var i = 1; i < played.Count; i++)
            Assert.True(played[i] != played[i - 1], $"{place}: {played[i]} twice in a row");
    }
}
