using System.Numerics;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// What plays sound for a world: the desktop's sound device, or <see cref="SilentAudioBackend"/> headless and
/// wherever no device exists. The world's <see cref="AudioSystem"/> is its only caller, always on the main thread:
/// <see cref="Update"/> once at the start of every frame with the real time that has passed since the previous
/// one; <see cref="Play"/>, <see cref="Stop"/> and <see cref="SetPaused"/> during the frame; then, after the
/// late-frame callbacks, <see cref="SetListener"/> and <see cref="SetVoice"/> for the voices whose settings changed.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning and returns a new id for it (never <see cref="AudioVoiceId.None"/>).</summary>
    AudioVoiceId Play(AudioClip clip, in AudioVoiceSettings settings);

    /// <summary>Changes a voice while it plays (a source that moves, a volume or pitch set by the game). Unknown ids are ignored.</summary>
    void SetVoice(AudioVoiceId voice, in AudioVoiceSettings settings);

    /// <summary>Holds a voice where it is, or lets it go on. A paused voice is not playing but is not finished either.</summary>
    void SetPaused(AudioVoiceId voice, bool paused);

    /// <summary>Ends a voice; its id is finished afterwards. Unknown or finished ids are ignored.</summary>
    void Stop(AudioVoiceId voice);

    /// <summary>True while the voice sounds: false once it has ended, been stopped, or while it is paused.</summary>
    bool IsPlaying(AudioVoiceId voice);

    /// <summary>Where the ears are: position and facing (+Z forward, +X right, +Y up).</summary>
    void SetListener(Vector3 position, Quaternion rotation);

    /// <summary>
    /// Called at the start of each frame with the real seconds since the previous frame: voices that do not
    /// loop end when their clip has played out (at their pitch), looping voices go on.
    /// </summary>
    void Update(float realDeltaSeconds);
}
