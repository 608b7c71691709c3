using System.Numerics;
using Cagebreak.Platform.UI;
using Raylib_cs;

namespace Cagebreak.Desktop.UI;

/// <summary>
/// The game's fonts, rasterised on first use at a few sizes (text drawn near its atlas size stays crisp),
/// and the measurer the UI lays out with: it measures with the very atlas the text is drawn from, so
/// wrapping and alignment match the picture. Without the font files it falls back to raylib's own font.
/// </summary>
sealed class FontBook : ITextMeasurer, IDisposable
{
    static readonly int[] atlasSizes = [16, 24, 32, 48, 72];

    /// <summary>Line height as a multiple of the font size (DejaVu's ascent plus descent, rounded up).</summary>
    const float LineHeightPerSize = 1.2f;

    readonly string? _folder;
    readonly Dictionary<(FontStyle Style, int Size), Font> _loaded = [];
    readonly int[] _codepoints = [.. GlyphSet.Codepoints];
    bool _warned;

    public FontBook(string folder, TextWriter log)
    {
        Log = log;
        _folder = File.Exists(Path.Combine(folder, FileName(FontStyle.Regular))) ? folder : null;
        if (_folder is null)
            log.WriteLine($"The game's fonts are missing from {folder}; using raylib's built-in font.");
    }

    TextWriter Log { get; }

    public bool UsesDefaultFont => _folder is null;

    public float MeasureWidth(string text, float fontSize, bool bold) =>
        Measure(text, fontSize, bold ? FontStyle.Bold : FontStyle.Regular).X;

    public float LineHeight(float fontSize) => LineHeightPerSize * fontSize;

    public Vector2 Measure(string text, float fontSize, FontStyle style)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
            return new Vector2(0f, fontSize);
        var font = Get(style, fontSize);
        return Raylib.MeasureTextEx(font, text, fontSize, Spacing(fontSize));
    }

    public void Draw(string text, Vector2 position, float fontSize, FontStyle style, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
            return;
        var font = Get(style, fontSize);
        // Whole pixels: a glyph atlas sampled between texels smears.
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        Raylib.DrawTextEx(font, text, at, fontSize, Spacing(fontSize), color);
    }

    float Spacing(float fontSize) => _folder is null ? MathF.Max(1f, fontSize / 10f) : 0f;

    Font Get(FontStyle style, float fontSize)
    {
        if (_folder is null)
            return Raylib.GetFontDefault();
        var size = atlasSizes[^1];
        foreach (var s in atlasSizes)
        {
            if (s >= fontSize)
            {
                size = s;
                break;
            }
        }
        if (_loaded.TryGetValue((style, size), out var font))
            return font;
        var path = Path.Combine(_folder, FileName(style));
        font = File.Exists(path) ? Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length) : default;
        if (!Raylib.IsFontValid(font))
        {
            if (style != FontStyle.Regular)
                return _loaded[(style, size)] = Get(FontStyle.Regular, size);
            if (!_warned)
            {
                Log.WriteLine($"Could not load {path}; using raylib's built-in font.");
                _warned = true;
            }
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[(style, size)] = font;
        return font;
    }

    static string FileName(FontStyle style) => style switch
    {
        FontStyle.Bold => "DejaVuSans-Bold.ttf",
        FontStyle.Italic => "DejaVuSans-Oblique.ttf",
        FontStyle.BoldItalic => "DejaVuSans-BoldOblique.ttf",
        _ => "DejaVuSans.ttf",
    };

    public void Dispose()
    {
        var unloaded = new HashSet<uint>();
        foreach (var font in _loaded.Values)
        {
            if (unloaded.Add(font.Texture.Id))
                Raylib.UnloadFont(font);
        }
        _loaded.Clear();
    }
}

/// <summary>The four faces the UI asks for.</summary>
enum FontStyle
{
    Regular,
    Bold,
    Italic,
    BoldItalic,
}
