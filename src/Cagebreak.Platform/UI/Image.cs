namespace Cagebreak.Platform.UI;

/// <summary>The edge a partly filled image grows from.</summary>
public enum FillOrigin
{
    Left,
    Right,
}

/// <summary>
/// A coloured rectangle that can be filled part-way horizontally — the cooldown and pick-up bars. The
/// whole rectangle catches the pointer whatever the fill.
/// </summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    /// <summary>How much of the width is drawn, 0 to 1 (values outside are clamped), from <see cref="FillOrigin"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public FillOrigin FillOrigin = FillOrigin.Left;

    internal override void Draw(DrawContext context)
    {
        var color = Multiply(Color, context.Tint, context.Alpha);
        if (color.A <= 0f || _fillAmount <= 0f)
            return;
        context.Output.Add(_fillAmount >= 1f
            ? new UiRectPrimitive(context.Rect, color)
            : new UiFillPrimitive(context.Rect, color, _fillAmount, FillOrigin));
    }
}
