/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. The constructor
 * does not clamp, so out-of-range channels survive until ToHex limits them.
 */
namespace Cagebreak.Platform.Rendering;

/// <summary>A colour with alpha, each channel in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>A colour from 0–255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # optional); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if (text.Length is not (6 or 8))
            return false;
        Span<byte> v = stackalloc byte[4];
        // Alpha starts opaque because six digits fill just the first three bytes; eight digits
        // overwrite it.
        v[3] = 255;
        for (var i = 0; i < text.Length / 2; i++)
        {
            // AllowHexSpecifier admits no spaces or signs, so a pair such as " F" fails and color
            // stays transparent black.
            if (!byte.TryParse(text.Slice(i * 2, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out v[i]))
                return false;
        }
        color = FromBytes(v[0], v[1], v[2], v[3]);
        return true;
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps a t outside [0, 1] from running past either end colour.
        t = Math.Clamp(t, 0, 1);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>
    /// Alpha of 1 or more is left out, so white gives #FFFFFF; TryParseHex reads both lengths back.
    /// </summary>
    public string ToHex() =>
        $"#{To255(R):X2}{To255(G):X2}{To255(B):X2}{(A >= 1f ? "" : To255(A).ToString("X2", System.Globalization.CultureInfo.InvariantCulture))}";

    /// <summary>
    /// Rounds to nearest, ties to even: 0.5 becomes 127.5, then 128, written as 80.
    /// </summary>
    static int To255(float c) => (int)MathF.Round(Math.Clamp(c, 0, 1) * 255f);
}
