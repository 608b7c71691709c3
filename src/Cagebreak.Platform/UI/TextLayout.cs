using System.Numerics;
using Cagebreak.Platform.Rendering;

namespace Cagebreak.Platform.UI;

/// <summary>Where a label's text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to text wider than its label.</summary>
public enum HorizontalOverflow
{
    /// <summary>Lines break at spaces (inside a word only when the word alone is too wide).</summary>
    Wrap,

    /// <summary>One line per line break of the text, running past the edges.</summary>
    Overflow,
}

/// <summary>What happens to text taller than its label.</summary>
public enum VerticalOverflow
{
    /// <summary>Every line is kept, running past the top or bottom.</summary>
    Overflow,

    /// <summary>Only the lines that fit wholly are kept.</summary>
    Truncate,
}

/// <summary>One run placed on screen: <see cref="Position"/> is its top left corner in pixels, <see cref="FontSize"/> in pixels.</summary>
public sealed record PlacedRun(string Text, Vector2 Position, float Width, float FontSize, Color Color, bool Bold, bool Italic);

/// <summary>One line of placed runs.</summary>
public sealed record PlacedLine(IReadOnlyList<PlacedRun> Runs, UiRect Bounds);

/// <summary>A label's text broken into lines and placed in its rectangle, in screen pixels.</summary>
public sealed record PlacedText(IReadOnlyList<PlacedLine> Lines, UiRect Bounds)
{
    /// <summary>Where a caret after the last character goes: the top of the last line, at its end.</summary>
    public Vector2 End(UiRect label, float lineHeight, TextAlignment alignment)
    {
        if (Lines.Count == 0)
        {
            var x = Column(alignment) switch { 0 => label.X, 1 => label.Center.X, _ => label.Max.X };
            var y = Row(alignment) switch { 0 => label.Y, 1 => label.Center.Y - (lineHeight / 2), _ => label.Max.Y - lineHeight };
            return new Vector2(x, y);
        }
        var last = Lines[^1];
        return new Vector2(last.Bounds.Max.X, last.Bounds.Y);
    }

    internal static int Column(TextAlignment a) => (int)a % 3;

    internal static int Row(TextAlignment a) => (int)a / 3;
}

/// <summary>Breaks styled runs into lines and places them; everything in pixels.</summary>
public static class TextLayout
{
    /// <summary>
    /// Lays out <paramref name="runs"/> in <paramref name="rect"/>. Runs without their own colour take
    /// <paramref name="color"/>; sizes (the label's and the runs' own) are multiplied by <paramref name="scale"/>.
    /// </summary>
    public static PlacedText Place(
        IReadOnlyList<TextRun> runs, UiRect rect, float fontSize, float scale, Color color, bool bold, bool italic,
        TextAlignment alignment, HorizontalOverflow horizontal, VerticalOverflow vertical, float lineSpacing, ITextMeasurer measurer)
    {
        var maxWidth = horizontal == HorizontalOverflow.Wrap ? rect.Width : float.PositiveInfinity;
        var lines = Break(runs, fontSize * scale, scale, color, bold, italic, maxWidth, measurer);

        var spacing = lineSpacing > 0 ? lineSpacing : 1f;
        var heights = new float[lines.Count];
        var total = 0f;
        var kept = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            heights[i] = lines[i].Height * spacing;
            if (vertical == VerticalOverflow.Truncate && total + heights[i] > rect.Height + 0.01f)
                break;
            total += heights[i];
            kept++;
        }

        var top = PlacedText.Row(alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - total) / 2),
            _ => rect.Y + rect.Height - total,
        };
        var placed = new List<PlacedLine>(kept);
        var y = top;
        var minX = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        for (var i = 0; i < kept; i++)
        {
            var line = lines[i];
            var x = PlacedText.Column(alignment) switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - line.Width) / 2),
                _ => rect.X + rect.Width - line.Width,
            };
            var placedRuns = new List<PlacedRun>(line.Pieces.Count);
            var cursor = x;
            foreach (var p in line.Pieces)
            {
                // Runs of different sizes share a bottom line.
                var runTop = y + line.Height - measurer.LineHeight(p.FontSize);
                placedRuns.Add(new PlacedRun(p.Text, new Vector2(cursor, runTop), p.Width, p.FontSize, p.Color, p.Bold, p.Italic));
                cursor += p.Width;
            }
            placed.Add(new PlacedLine(placedRuns, new UiRect(x, y, line.Width, heights[i])));
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + line.Width);
            y += heights[i];
        }
        var bounds = kept == 0 ? new UiRect(rect.X, top, 0, 0) : new UiRect(minX, top, maxX - minX, total);
        return new PlacedText(placed, bounds);
    }

    sealed record Piece(string Text, float Width, float FontSize, Color Color, bool Bold, bool Italic);

    sealed class Line
    {
        public readonly List<Piece> Pieces = [];
        public float Width;
        public float Height;
        public bool Wrapped;
    }

    static List<Line> Break(IReadOnlyList<TextRun> runs, float basePx, float scale, Color baseColor, bool baseBold, bool baseItalic, float maxWidth, ITextMeasurer measurer)
    {
        var lines = new List<Line>();
        var line = new Line { Height = measurer.LineHeight(basePx) };
        lines.Add(line);

        foreach (var run in runs)
        {
            var px = run.Size is { } s ? s * scale : basePx;
            var color = run.Color ?? baseColor;
            var bold = run.Bold || baseBold;
            var italic = run.Italic || baseItalic;
            var text = run.Text;
            var i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n')
                {
                    line = new Line { Height = measurer.LineHeight(basePx) };
                    lines.Add(line);
                    i++;
                    continue;
                }
                if (text[i] == '\r')
                {
                    i++;
                    continue;
                }
                var j = i;
                var isSpace = text[i] == ' ';
                while (j < text.Length && text[j] != '\n' && text[j] != '\r' && (text[j] == ' ') == isSpace)
                    j++;
                var token = text[i..j];
                i = j;
                var width = measurer.MeasureWidth(token, px, bold);
                if (isSpace)
                {
                    // Spaces that begin a wrapped line are dropped; at the end of a line they hang off the edge.
                    if (line.Wrapped && line.Pieces.Count == 0)
                        continue;
                    Append(line, token, width, px, color, bold, italic, measurer);
                    continue;
                }
                if (line.Width + width > maxWidth && HasInk(line))
                {
                    TrimTrailingSpaces(line, measurer);
                    line = new Line { Height = measurer.LineHeight(basePx), Wrapped = true };
                    lines.Add(line);
                }
                if (width > maxWidth && line.Width == 0)
                {
                    line = BreakWord(lines, line, token, px, color, bold, italic, maxWidth, basePx, measurer);
                    continue;
                }
                Append(line, token, width, px, color, bold, italic, measurer);
            }
        }
        return lines;
    }

    static bool HasInk(Line line)
    {
        foreach (var p in line.Pieces)
        {
            if (p.Text.AsSpan().Trim(' ').Length > 0)
                return true;
        }
        return false;
    }

    // A word wider than the whole line goes character by character (at least one per line).
    static Line BreakWord(List<Line> lines, Line line, string word, float px, Color color, bool bold, bool italic, float maxWidth, float basePx, ITextMeasurer measurer)
    {
        var start = 0;
        while (start < word.Length)
        {
            var take = 1;
            while (start + take < word.Length && measurer.MeasureWidth(word.Substring(start, take + 1), px, bold) <= maxWidth)
                take++;
            if (take < word.Length - start && char.IsHighSurrogate(word[start + take - 1]))
                take++;
            var part = word.Substring(start, Math.Min(take, word.Length - start));
            Append(line, part, measurer.MeasureWidth(part, px, bold), px, color, bold, italic, measurer);
            start += part.Length;
            if (start < word.Length)
            {
                line = new Line { Height = measurer.LineHeight(basePx), Wrapped = true };
                lines.Add(line);
            }
        }
        return line;
    }

    static void Append(Line line, string text, float width, float px, Color color, bool bold, bool italic, ITextMeasurer measurer)
    {
        if (line.Pieces.Count > 0)
        {
            var last = line.Pieces[^1];
            if (last.FontSize == px && last.Color == color && last.Bold == bold && last.Italic == italic)
            {
                var joined = last.Text + text;
                line.Pieces[^1] = last with { Text = joined, Width = last.Width + width };
                line.Width += width;
                return;
            }
        }
        line.Pieces.Add(new Piece(text, width, px, color, bold, italic));
        line.Width += width;
        line.Height = MathF.Max(line.Height, measurer.LineHeight(px));
    }

    static void TrimTrailingSpaces(Line line, ITextMeasurer measurer)
    {
        while (line.Pieces.Count > 0)
        {
            var last = line.Pieces[^1];
            var trimmed = last.Text.TrimEnd(' ');
            if (trimmed.Length == last.Text.Length)
                return;
            line.Width -= last.Width;
            if (trimmed.Length == 0)
            {
                line.Pieces.RemoveAt(line.Pieces.Count - 1);
                continue;
            }
            var width = measurer.MeasureWidth(trimmed, last.FontSize, last.Bold);
            line.Pieces[^1] = last with { Text = trimmed, Width = width };
            line.Width += width;
            return;
        }
    }
}
