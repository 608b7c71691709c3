namespace Cagebreak.Platform.Effects;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to where it started and plays again.</summary>
    Restart,

    /// <summary>Goes on from where the loop ended, adding the same turn again.</summary>
    Incremental,
}
