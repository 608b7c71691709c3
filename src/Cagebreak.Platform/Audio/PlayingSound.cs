namespace Cagebreak.Platform.Audio;

/// <summary>
/// What the sound manager answers when asked to play a group: the variation that started, or none when nothing
/// could play (an unknown group, a group without clips).
/// </summary>
public sealed class PlayingSound
{
    internal PlayingSound(string groupName, PlayingVariation? variation)
    {
        GroupName = groupName;
        Variation = variation;
    }

    public string GroupName { get; }

    /// <summary>The variation that was started, whether or not it still plays; null when nothing started.</summary>
    public PlayingVariation? Variation { get; }

    public bool SoundPlayed => Variation is not null;

    /// <summary>Whether the started variation still plays.</summary>
    public bool IsPlaying => Variation?.IsPlaying ?? false;

    /// <summary>Stops the started variation, if any.</summary>
    public void Stop() => Variation?.Stop();

    public override string ToString() => Variation?.ToString() ?? $"{GroupName} (not played)";
}
