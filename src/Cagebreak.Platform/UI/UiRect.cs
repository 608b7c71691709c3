using System.Numerics;

namespace Cagebreak.Platform.UI;

/// <summary>
/// An axis-aligned rectangle in UI space: origin at the top left, X to the right, Y downwards — the same
/// as window pixels and the pointer, so nothing is flipped between layout, hit testing and drawing.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True when <paramref name="point"/> lies inside; the left and top edges count, the right and bottom do not.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>This rectangle (in canvas units) scaled about the origin and moved by <paramref name="offset"/>.</summary>
    public UiRect Transform(float scale, Vector2 offset) => new((X * scale) + offset.X, (Y * scale) + offset.Y, Width * scale, Height * scale);

    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}×{Height})");
}
