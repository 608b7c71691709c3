namespace Cagebreak.Platform.Effects;

/// <summary>How a tween's progress runs over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,

    /// <summary>Starts and ends gently, fastest in the middle.</summary>
    InOutSine,
}

