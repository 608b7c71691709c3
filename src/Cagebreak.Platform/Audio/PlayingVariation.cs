using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Audio;

/// <summary>One variation of a sound group as it plays: it can be asked whether it still plays, and stopped.</summary>
public sealed class PlayingVariation
{
    readonly AudioSystem _audio;
    readonly ActiveVoice _voice;

    internal PlayingVariation(AudioSystem audio, ActiveVoice voice, int index)
    {
        _audio = audio;
        _voice = voice;
        Index = index;
    }

    public SoundGroup Group => _voice.Group!;

    public AudioClip Clip => _voice.Clip;

    /// <summary>Which of the group's variations it is.</summary>
    public int Index { get; }

    /// <summary>The object it follows, if it was played following one.</summary>
    public Transform? Follow => _voice.Follow;

    /// <summary>Where it sounds (the followed object's position once the frame has placed it).</summary>
    public Vector3 Position => _voice.Pushed.Position;

    public bool IsPlaying => _audio.IsPlaying(_voice);

    public void Stop() => _audio.Stop(_voice);

    public override string ToString() => $"{Group.Name}[{Index}] {Clip.Name}";
}
