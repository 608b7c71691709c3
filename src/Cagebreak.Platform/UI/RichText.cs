using System.Globalization;
using System.Text;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Platform.UI;

/// <summary>A piece of text in one style. A null colour or size means "the label's own".</summary>
public sealed record TextRun(string Text, Color? Color = null, float? Size = null, bool Bold = false, bool Italic = false);

/// <summary>
/// Markup in label texts: <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c> (also #RGB, #RGBA and a few
/// colour names), <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=N&gt;</c>, each closed by its
/// <c>&lt;/…&gt;</c> and freely nested. Anything else stays in the text as typed: an unknown tag, a tag
/// without its closing bracket, a bad colour, a closing tag with nothing open. A tag left open runs to
/// the end of the text.
/// </summary>
public static class RichText
{
    /// <summary>Sizes outside this range are not markup: a typo must not make a label fill the screen.</summary>
    const float MaxSize = 1000f;

    static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = Color.Red,
        ["green"] = Color.FromBytes(0, 128, 0),
        ["blue"] = Color.Blue,
        ["yellow"] = Color.FromBytes(255, 255, 0),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
    };

    /// <summary>Splits <paramref name="text"/> into runs of one style each; neighbours in the same style are merged, empty runs dropped.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
            return runs;
        var colors = new List<Color>();
        var sizes = new List<float>();
        var bold = 0;
        var italic = 0;
        var current = new StringBuilder();

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var tag) && Closes(tag.Kind, colors.Count, sizes.Count, bold, italic))
            {
                // The text so far keeps the style it was written in.
                Flush(runs, current, new Styling(Top(colors), Top(sizes), bold > 0, italic > 0));
                switch (tag.Kind)
                {
                    case TagKind.Color:
                        colors.Add(tag.Color);
                        break;
                    case TagKind.Size:
                        sizes.Add(tag.Size);
                        break;
                    case TagKind.Bold:
                        bold++;
                        break;
                    case TagKind.Italic:
                        italic++;
                        break;
                    case TagKind.CloseColor:
                        colors.RemoveAt(colors.Count - 1);
                        break;
                    case TagKind.CloseSize:
                        sizes.RemoveAt(sizes.Count - 1);
                        break;
                    case TagKind.CloseBold:
                        bold--;
                        break;
                    case TagKind.CloseItalic:
                        italic--;
                        break;
                }
                i = end + 1;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        Flush(runs, current, new Styling(Top(colors), Top(sizes), bold > 0, italic > 0));
        return runs;
    }

    /// <summary>The text without its markup, as it reads on screen.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text))
            sb.Append(run.Text);
        return sb.ToString();
    }

    // A closing tag with nothing of its kind open is not markup; an opening tag always is.
    static bool Closes(TagKind kind, int colors, int sizes, int bold, int italic) => kind switch
    {
        TagKind.CloseColor => colors > 0,
        TagKind.CloseSize => sizes > 0,
        TagKind.CloseBold => bold > 0,
        TagKind.CloseItalic => italic > 0,
        _ => true,
    };

    static T? Top<T>(List<T> s) where T : struct => s.Count > 0 ? s[^1] : null;

    static void Flush(List<TextRun> runs, StringBuilder sb, Styling style)
    {
        if (sb.Length == 0)
            return;
        var text = sb.ToString();
        sb.Clear();
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Color == style.Color && last.Size == style.Size && last.Bold == style.Bold && last.Italic == style.Italic)
            {
                runs[^1] = last with { Text = last.Text + text };
                return;
            }
        }
        runs.Add(new TextRun(text, style.Color, style.Size, style.Bold, style.Italic));
    }

    static bool TryTag(string text, int start, out int end, out Tag tag)
    {
        tag = default;
        end = -1;
        for (var j = start + 1; j < text.Length; j++)
        {
            if (text[j] == '<')
                return false;
            if (text[j] == '>')
            {
                end = j;
                break;
            }
        }
        if (end < 0)
            return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
            tag = new Tag(TagKind.Bold);
        else if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
            tag = new Tag(TagKind.CloseBold);
        else if (body.Equals("i", StringComparison.OrdinalIgnoreCase))
            tag = new Tag(TagKind.Italic);
        else if (body.Equals("/i", StringComparison.OrdinalIgnoreCase))
            tag = new Tag(TagKind.CloseItalic);
        else if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
            tag = new Tag(TagKind.CloseColor);
        else if (body.Equals("/size", StringComparison.OrdinalIgnoreCase))
            tag = new Tag(TagKind.CloseSize);
        else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(Unquote(body[6..]), out var color))
            tag = new Tag(TagKind.Color, color);
        else if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
                 && float.TryParse(Unquote(body[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
                 && size is > 0 and <= MaxSize)
            tag = new Tag(TagKind.Size, default, size);
        return tag.Kind != TagKind.None;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA", "#RGB", "#RGBA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                Span<char> wide = stackalloc char[hex.Length * 2];
                for (var k = 0; k < hex.Length; k++)
                    wide[2 * k] = wide[(2 * k) + 1] = hex[k];
                return Color.TryParseHex(wide, out color);
            }
            return hex.Length is 6 or 8 && Color.TryParseHex(hex, out color);
        }
        return named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    enum TagKind
    {
        None,
        Color,
        Size,
        Bold,
        Italic,
        CloseColor,
        CloseSize,
        CloseBold,
        CloseItalic,
    }

    readonly record struct Tag(TagKind Kind, Color Color = default, float Size = 0);

    readonly record struct Styling(Color? Color, float? Size, bool Bold, bool Italic);
}
