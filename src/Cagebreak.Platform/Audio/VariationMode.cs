namespace Cagebreak.Platform.Audio;

/// <summary>How a sound group chooses which of its variations to play.</summary>
public enum VariationMode
{
    /// <summary>Any variation, never the one played last when there are several.</summary>
    Random,

    /// <summary>The variations in turn, starting over after the last.</summary>
    Sequential,
}
