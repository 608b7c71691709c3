using Cagebreak.Platform.Rendering;

namespace Cagebreak.Platform.Services;

/// <summary>The colours of the service dialogs (consent, rating), so they can match the screens they open over.</summary>
public sealed record DialogStyle
{
    /// <summary>The dim layer over the screen behind the dialog; it also catches stray clicks.</summary>
    public Color Shade { get; init; } = new(0f, 0f, 0f, 0.72f);

    public Color Panel { get; init; } = new(0.14f, 0.17f, 0.23f);

    /// <summary>The main choice of a dialog.</summary>
    public Color Accent { get; init; } = new(0.96f, 0.58f, 0.16f);

    /// <summary>Secondary text and the other choices' captions.</summary>
    public Color Muted { get; init; } = new(0.68f, 0.72f, 0.78f);

    /// <summary>Buttons that are not the main choice.</summary>
    public Color Secondary { get; init; } = new(0.26f, 0.3f, 0.38f);

    public Color Text { get; init; } = Color.White;
}
