namespace Cagebreak.Platform.UI;

/// <summary>
/// Measures text for layout. The desktop plugs in one over its real font so wrapping and the positions in
/// the draw list match what it draws; headless runs use <see cref="ApproximateTextMeasurer"/>. Widths
/// of neighbouring runs must add up to the width of their joined text (no kerning across runs).
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    float MeasureWidth(string text, float fontSize, bool bold);

    /// <summary>Height of one line at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A fixed-advance estimate: every character is 0.55 × the font size wide, a line 1.2 × the font size tall.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float AdvancePerSize = 0.55f;

    public const float LineHeightPerSize = 1.2f;

    public static ApproximateTextMeasurer Instance { get; } = new();

    public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * AdvancePerSize * fontSize;

    public float LineHeight(float fontSize) => LineHeightPerSize * fontSize;
}
