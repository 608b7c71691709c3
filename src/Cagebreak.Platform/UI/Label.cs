namespace Cagebreak.Platform.UI;

/// <summary>
/// A text label. With <see cref="RichText"/> on, the text's markup (see <see cref="UI.RichText"/>) colours
/// and styles runs of it; with it off, the text shows exactly as written — use that for anything a player
/// typed. Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is switched on, so a
/// line of HUD text never swallows a touch meant for what lies below.
/// </summary>
public sealed class Label : Graphic
{
    string _text = "";
    bool _richText = true;
    IReadOnlyList<TextRun>? _runs;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text)
                return;
            _text = value;
            _runs = null;
        }
    }

    /// <summary>Whether markup in <see cref="Text"/> is read as styling.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (value == _richText)
                return;
            _richText = value;
            _runs = null;
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 24f;

    /// <summary>Bold for the whole label; a &lt;b&gt; run is bold either way.</summary>
    public bool Bold;

    /// <summary>Italic for the whole label; an &lt;i&gt; run is italic either way.</summary>
    public bool Italic;

    public TextAlignment Alignment = TextAlignment.UpperLeft;

    public HorizontalOverflow HorizontalOverflow = HorizontalOverflow.Wrap;

    public VerticalOverflow VerticalOverflow = VerticalOverflow.Overflow;

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing = 1f;

    /// <summary>The text's runs, markup read (or one run of the whole text with <see cref="RichText"/> off).</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= _richText
        ? UI.RichText.Parse(_text)
        : _text.Length == 0 ? [] : [new TextRun(_text)];

    /// <summary>The text as it reads on screen, without markup.</summary>
    public string PlainText
    {
        get
        {
            if (!_richText)
                return _text;
            var sb = new System.Text.StringBuilder();
            foreach (var r in Runs)
                sb.Append(r.Text);
            return sb.ToString();
        }
    }

    /// <summary>Set by a focused input field: a caret is drawn after the text.</summary>
    internal bool ShowCaret { get; set; }

    /// <summary>The text broken into lines and placed in <paramref name="rect"/> (pixels) at <paramref name="scale"/> pixels per canvas unit.</summary>
    public PlacedText Place(UiRect rect, float scale, ITextMeasurer measurer) =>
        TextLayout.Place(Runs, rect, FontSize, scale, Color, Bold, Italic, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing, measurer);

    /// <summary>The text placed in this label's rectangle on the world's current screen.</summary>
    public PlacedText Place()
    {
        var ui = World.Ui();
        var rt = RectTransform;
        var screen = ui.ScreenSize;
        var canvas = Canvas.RootOf(GameObject);
        var scale = canvas?.Place(screen).Scale ?? 1f;
        var rect = rt?.GetScreenRect(screen) ?? default;
        return Place(rect, scale, ui.TextMeasurer);
    }

    internal override void Draw(DrawContext context)
    {
        var placed = Place(context.Rect, context.Scale, context.Measurer);
        foreach (var line in placed.Lines)
        {
            foreach (var run in line.Runs)
            {
                var color = Multiply(run.Color, context.Tint, context.Alpha);
                if (color.A <= 0f || run.Text.Length == 0)
                    continue;
                context.Output.Add(new UiTextPrimitive(run.Text, run.Position, run.FontSize, color, run.Bold, run.Italic, Alignment, context.Rect));
            }
        }
        if (ShowCaret)
        {
            var lineHeight = context.Measurer.LineHeight(FontSize * context.Scale);
            var end = placed.End(context.Rect, lineHeight, Alignment);
            var caret = Multiply(Color, context.Tint, context.Alpha);
            if (caret.A > 0f)
                context.Output.Add(new UiRectPrimitive(new UiRect(end.X, end.Y, MathF.Max(1f, 2f * context.Scale), lineHeight), caret));
        }
    }
}
