/*
 * Plays generated clips through AudioSource components and checks how long they sound, at which
 * volume and side, and what ends them. Nothing is heard: a world uses a silent backend unless
 * given another, and the tests inspect its running Voices and its History, which keeps ended ones
 * too. Rig builds a world with one source that stays quiet until a test calls Play or PlayOneShot,
 * and Run then advances it in frames of 1/60 s, so lengths are checked by counting frames. Play
 * and Stop show in the backend at once, while later changes to a source reach its voice during the
 * next tick.
 */
using System.Numerics;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// Sixty ticks make one second; the frame counts in the tests are clip lengths multiplied by
    /// 60.
    /// </summary>
    const float Frame = 1f / 60;

    static readonly Synth synth = new(8000);

    /// <summary>
    /// The tone is made in memory, so no sound file is needed. Only its length and name matter to
    /// the tests, not its pitch.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "clip") => synth.Tone(name, Waveform.Sine, 440, seconds);

    static void Run(World world, int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
            world.Tick(dt);
    }

    static (World World, AudioSource Source) Rig(float clipSeconds = 1f, bool loop = false)
    {
        var world = new World();
        var source = new GameObject(world, "Speaker").AddComponent(new AudioSource { Clip = Clip(clipSeconds), Loop = loop });
        return (world, source);
    }

    /// <summary>Plays its clip in its first frame callback, as game code does.</summary>
    sealed class PlaysInUpdate : Component
    {
        public AudioClip? Clip;
        public long PlayedIn;

        /// <summary>
        /// Zero in PlayedIn stands for not yet played, which works because frames count from 1.
        /// Without the check, each frame would start another one-shot and the source would not fall
        /// silent.
        /// </summary>
        protected internal override void Update()
        {
            if (PlayedIn != 0)
                return;
            PlayedIn = World.Clock.FrameCount;
            GetComponent<AudioSource>()!.PlayOneShot(Clip);
        }
    }

    [Fact]
    public void A_one_second_clip_stops_playing_after_one_second_of_world_time()
    {
        var (world, source) = Rig(1f);
        source.Play();

        Run(world, 59);
        Assert.True(source.IsPlaying);
        // Time is the position in the clip in seconds, so one tick short of the end it is 59/60.
        Assert.Equal(59f / 60, source.Time, 3);

        world.Tick(Frame);
        Assert.False(source.IsPlaying);
        // A voice that has played out leaves the backend by itself, without a call to Stop.
        Assert.Empty(world.Audio().Silent!.Voices);
    }

    [Fact]
    public void A_clip_started_during_a_frame_plays_its_full_length_from_that_frame()
    {
        var world = new World();
        var o = new GameObject(world, "Speaker");
        var source = o.AddComponent<AudioSource>();
        var player = o.AddComponent(new PlaysInUpdate { Clip = Clip(1f) });

        // The clip starts inside frame 1, so that frame does not count against its length. A sound
        // started before the first tick would already be over after these 60.
        Run(world, 60);
        Assert.Equal(1, player.PlayedIn);
        Assert.True(source.IsPlaying);

        world.Tick(Frame); // frame 61: one second after frame 1
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_on_until_it_is_stopped()
    {
        var (world, source) = Rig(0.5f, loop: true);
        source.Play();

        // Ten seconds, or twenty passes of the half-second clip. Time has to wrap with each pass
        // to stay in the range checked below.
        Run(world, 600);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);

        source.Stop();
        Assert.False(source.IsPlaying);
        var voice = Assert.Single(world.Audio().Silent!.History);
        // Tells a voice that was cut off from one that ended by itself; Voices no longer holds it,
        // so it is looked up in History.
        Assert.True(voice.WasStopped);
    }

    [Fact]
    public void Pitch_changes_how_long_a_clip_plays()
    {
        var (world, source) = Rig(1f);
        // At double pitch the one-second clip lasts half a second, which is 30 frames: still
        // playing after 29 and over after one more.
        source.Pitch = 2f;
        source.Play();

        Run(world, 29);
        Assert.True(source.IsPlaying);
        world.Tick(Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_paused_source_holds_its_place_and_finishes_later_by_the_time_it_was_paused()
    {
        var (world, source) = Rig(1f);
        source.Play();
        Run(world, 30);

        source.Pause();
        // Two seconds of pause, longer than the whole clip. The position must still be 0.5 s, and
        // the remaining 30 frames are played only after UnPause.
        Run(world, 120);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5f, source.Time, 3);

        source.UnPause();
        Run(world, 29);
        Assert.True(source.IsPlaying);
        world.Tick(Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_the_main_clip_rather_than_adding_a_second_one()
    {
        var (world, source) = Rig(1f);
        source.Play();
        Run(world, 30);

        source.Play();
        // Now 89 frames after the first Play, when the first start would be long over. The source
        // still plays because its time counts from the restart, and the single voice shows that
        // the old one was replaced.
        Run(world, 59);

        Assert.True(source.IsPlaying);
        Assert.Single(world.Audio().Silent!.Voices);
    }

    [Fact]
    public void One_shots_play_on_top_at_their_volume_scale_and_stop_with_the_source()
    {
        var (world, source) = Rig(1f);
        source.Volume = 0.5f;
        source.PlayOneShot(Clip(0.2f, "step a"), 0.6f);
        source.PlayOneShot(Clip(0.2f, "step b"));
        source.Play();
        var silent = world.Audio().Silent!;

        Assert.Equal(3, silent.Voices.Count);
        // Voices stand in the order they were started. The first one-shot gets 0.5 times its scale
        // of 0.6, which is 0.3; the second has no scale given and keeps the source's 0.5.
        Assert.Equal(0.3f, silent.Voices[0].Settings.Volume, 5);
        Assert.Equal(0.5f, silent.Voices[1].Settings.Volume, 5);
        Assert.False(silent.Voices[0].Settings.Loop);

        source.Stop();
        Assert.Empty(silent.Voices);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_alone_count_as_playing_until_they_have_played_out()
    {
        var (world, source) = Rig(1f);
        // The rig's own clip is not started, so IsPlaying can only come from the one-shot: 0.25 s,
        // or 15 frames.
        source.PlayOneShot(Clip(0.25f));

        Run(world, 14);
        Assert.True(source.IsPlaying);
        world.Tick(Frame);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_or_destroying_a_source_ends_its_sounds(bool destroy)
    {
        // The loop and the 3 s one-shot would both outlast the few frames of this test, so only
        // disabling or destroying can have ended them.
        var (world, source) = Rig(5f, loop: true);
        source.Play();
        source.PlayOneShot(Clip(3f));
        world.Tick(Frame);

        if (destroy)
            world.Destroy(source.GameObject);
        else
            source.Enabled = false;
        world.Tick(Frame);

        Assert.Empty(world.Audio().Silent!.Voices);
        Assert.Equal(0, world.Audio().VoiceCount);
    }

    [Fact]
    public void A_disabled_source_refuses_to_play_and_says_so()
    {
        var (world, source) = Rig();
        source.Enabled = false;

        source.Play();

        Assert.False(source.IsPlaying);
        // An empty History shows that no voice was started at all, not merely that one was stopped
        // quickly.
        Assert.Empty(world.Audio().Silent!.History);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_whenever_the_source_becomes_enabled()
    {
        var world = new World();
        var o = new GameObject(world, "Radio");
        // Deactivated before the source is added, so the source does not count as enabled yet and
        // adding it starts nothing. SetActive then starts the clip without a tick.
        o.SetActive(false);
        var source = o.AddComponent(new AudioSource { Clip = Clip(1f), PlayOnAwake = true });
        Assert.False(source.IsPlaying);

        o.SetActive(true);

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_three_d_source_is_quieter_far_from_the_listener_and_heard_on_its_side()
    {
        var world = new World();
        // With no AudioListener in the world, the camera tagged as main is the listener. It stands
        // at the origin, so the positions below are also the distances.
        var cam = new GameObject(world, "Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        var near = new GameObject(world, "Near");
        near.Transform.Position = new Vector3(0.5f, 0, 0);
        var far = new GameObject(world, "Far");
        far.Transform.Position = new Vector3(20, 0, 0);
        var flat = new GameObject(world, "Flat");
        flat.Transform.Position = new Vector3(20, 0, 0);
        // The flat source shares the far one's position but has a spatial blend of 0, so any
        // difference between their voices comes from the blend alone.
        var sources = new[] { near, far, flat }
            .Select(o => o.AddComponent(new AudioSource { Clip = Clip(2f), SpatialBlend = o == flat ? 0 : 1, MinDistance = 1, MaxDistance = 100 }))
            .ToArray();
        foreach (var s in sources)
            s.Play();

        world.Tick(Frame);

        var voices = world.Audio().Silent!.Voices;
        Assert.Equal(1f, voices[0].Gain, 4);
        // Beyond the minimum distance the gain falls as minimum over distance, here 1 / 20. The
        // near source at 0.5 lies inside the minimum and keeps the full gain of 1.
        Assert.Equal(0.05f, voices[1].Gain, 4);
        Assert.Equal(1f, voices[2].Gain, 4);
        Assert.Equal(1f, voices[1].Pan, 4);
        Assert.Equal(0f, voices[2].Pan);

        // Only the listener turns. The source at +X was on its right, pan 1, and half a turn about
        // the vertical axis puts it on the left, pan -1.
        cam.Transform.Rotation = Angles.Euler(0, 180, 0);
        world.Tick(Frame);
        Assert.Equal(-1f, voices[1].Pan, 4);
    }

    [Fact]
    public void A_sound_follows_its_moving_source_and_setting_changes_reach_the_backend_at_the_end_of_the_frame()
    {
        var (world, source) = Rig(5f);
        source.SpatialBlend = 1;
        source.Play();
        // Taken before the changes, so the checks show that the running voice is updated and not
        // replaced by a new one.
        var voice = world.Audio().Silent!.Voices[0];

        source.Transform.Position = new Vector3(3, 0, 4);
        source.Volume = 0.25f;
        world.Tick(Frame);

        Assert.Equal(new Vector3(3, 0, 4), voice.Settings.Position);
        Assert.Equal(0.25f, voice.Settings.Volume);
    }

    [Fact]
    public void An_audio_listener_hears_instead_of_the_main_camera()
    {
        var world = new World();
        var cam = new GameObject(world, "Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        var audio = world.Audio();
        world.Tick(Frame);
        Assert.Equal(new Vector3(1, 2, 3), audio.Silent!.ListenerPosition);

        // The camera keeps its tag and position, so the listener position can only change because
        // an AudioListener takes precedence over it.
        var ears = new GameObject(world, "Ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(-5, 0, 0);
        world.Tick(Frame);

        Assert.Equal(new Vector3(-5, 0, 0), world.Audio().ListenerPosition);
        Assert.Equal(new Vector3(-5, 0, 0), world.Audio().Silent!.ListenerPosition);
    }

    [Fact]
    public void Sounds_run_on_real_time_so_a_paused_game_still_finishes_them()
    {
        var (world, source) = Rig(1f);
        world.Clock.TimeScale = 0;
        source.Play();

        // One second of unscaled time ends the clip although the time scale is 0; with scaled time
        // it would not move at all.
        Run(world, 60);

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_master_volume_scales_every_voice()
    {
        var (world, source) = Rig(1f);
        world.Audio().Volume = 0.5f;
        source.Volume = 0.8f;

        source.Play();

        // 0.5 times 0.8. No tick is needed, as the master volume is already worked in when the
        // voice starts.
        Assert.Equal(0.4f, world.Audio().Silent!.Voices[0].Settings.Volume, 5);
    }

    [Fact]
    public void A_host_backend_receives_what_the_world_plays_and_the_old_backend_is_silenced()
    {
        var (world, source) = Rig(1f, loop: true);
        source.Play();
        var first = world.Audio().Silent!;
        var device = new SilentAudioBackend();

        // Changing the backend ends the sounds on the old one and does not move them over. Even a
        // looping source then counts as stopped and must be played again to be heard on the new
        // one.
        world.Audio().Backend = device;
        Assert.Empty(first.Voices);
        Assert.False(source.IsPlaying);

        source.Play();
        Run(world, 120);
        Assert.True(source.IsPlaying);
        Assert.Single(device.Voices);
    }

    [Fact]
    public void Two_worlds_hear_only_their_own_sounds()
    {
        // Each rig has a world of its own, and the second source is never played, so a voice in b
        // could only have leaked over from a.
        var (a, sourceA) = Rig(1f);
        var (b, _) = Rig(1f);

        sourceA.Play();
        Run(a, 10);
        Run(b, 10);

        Assert.Single(a.Audio().Silent!.Voices);
        Assert.Empty(b.Audio().Silent!.Voices);
    }
}
