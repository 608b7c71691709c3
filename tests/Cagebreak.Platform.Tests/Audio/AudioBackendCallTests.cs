/*
 * Checks which calls the world's audio makes on its backend, with what values and in what order,
 * and what follows when they throw. RecordingBackend stands between the world and a
 * SilentAudioBackend: it notes a call as text, then passes voice changes and updates on, so voices
 * still run. The test compares the whole list for one source that is moved, paused and stopped,
 * then switches the noted calls to throwing and reads the world's log instead.
 */
using System.Numerics;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Audio;

public sealed class AudioBackendCallTests
{
    const float Frame = 1f / 60;

    /// <summary>The silent backend, with every call the world makes written down, and failing on the calls it is told to.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        readonly SilentAudioBackend _inner = new();
        public readonly List<string> Calls = [];
        public bool Fail;

        /// <summary>
        /// Neither noted nor subject to Fail, so a voice can still be started and queried while the
        /// other calls throw.
        /// </summary>
        public AudioVoiceId Play(AudioClip clip, in AudioVoiceSettings settings) => _inner.Play(clip, settings);

        public void SetVoice(AudioVoiceId voice, in AudioVoiceSettings settings)
        {
            Note($"voice {voice.Value} at {settings.Position.X:0.0} volume {settings.Volume:0.00}");
            _inner.SetVoice(voice, settings);
        }

        public void SetPaused(AudioVoiceId voice, bool paused)
        {
            Note($"paused {voice.Value} {paused}");
            _inner.SetPaused(voice, paused);
        }

        public void Stop(AudioVoiceId voice)
        {
            Note($"stop {voice.Value}");
            _inner.Stop(voice);
        }

        public bool IsPlaying(AudioVoiceId voice) => _inner.IsPlaying(voice);

        public void SetListener(Vector3 position, Quaternion rotation) => Note($"listener at {position.X:0.0}");

        public void Update(float realDeltaSeconds)
        {
            Note($"update {realDeltaSeconds * 60:0.0} frames");
            _inner.Update(realDeltaSeconds);
        }

        /// <summary>
        /// Adds the text before throwing, so a failed call is still listed. Callers note first and
        /// forward second, so a failed call never reaches the inner backend.
        /// </summary>
        void Note(string call)
        {
            Calls.Add(call);
            if (Fail)
                throw new InvalidOperationException(call);
        }
    }

    [Fact]
    public void Each_call_reaches_the_backend_with_its_own_voice_and_values_and_a_failing_one_is_logged_without_stopping_the_frame()
    {
        var world = new World();
        var backend = new RecordingBackend();
        world.Audio().Backend = backend;
        var speaker = new GameObject(world, "Speaker");
        var source = speaker.AddComponent(new AudioSource { Clip = new Synth(8000).Tone("hum", Waveform.Sine, 220, 5), Loop = true, Volume = 0.5f });
        source.Play();
        world.Tick(Frame);
        // Drops the calls made while the voice was starting, so the list compared below begins
        // with the second tick.
        backend.Calls.Clear();

        speaker.Transform.Position = new Vector3(3, 0, 0);
        world.Tick(Frame);
        source.Pause();
        source.UnPause();
        source.Stop();
        // The voice's number is read from the recorded text, not assumed. Single also fails the
        // test if the moved source was updated more than once.
        var voice = backend.Calls.Single(c => c.StartsWith("voice", StringComparison.Ordinal)).Split(' ')[1];
        Assert.Equal(["update 1.0 frames", "listener at 0.0", $"voice {voice} at 3.0 volume 0.50", $"paused {voice} True", $"paused {voice} False", $"stop {voice}"], backend.Calls);

        backend.Fail = true;
        source.Play();
        speaker.Transform.Position = new Vector3(4, 0, 0);
        // Two failing frames in a row: the first must not keep the second from running. Distinct
        // below folds their repeated messages.
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.True(source.IsPlaying);
        var faults = world.Log.Entries.Where(e => e.Message.StartsWith("the sound backend failed to", StringComparison.Ordinal)).Select(e => e.Message).Distinct().ToList();
        Assert.Equal(["the sound backend failed to update", "the sound backend failed to place the listener", "the sound backend failed to update a voice"], faults);
    }
}
