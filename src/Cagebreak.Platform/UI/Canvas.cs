using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>How a canvas turns canvas units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is laid out at <see cref="Canvas.ReferenceResolution"/> and scaled to the screen (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole window, on top of the 3-D view.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// At its object's position in the world, facing the screen and shrinking with distance (name labels
    /// above characters). Its root <see cref="RectTransform"/>'s size delta is its size in canvas units and
    /// its pivot sits on the object's position. Drawn under every overlay canvas.
    /// </summary>
    WorldSpace,
}

/// <summary>Where a canvas lands on a screen: its size in canvas units, and how canvas units map to pixels.</summary>
/// <param name="Visible">False for a world canvas behind the camera or with no camera.</param>
/// <param name="CanvasSize">The canvas's own rectangle, in canvas units.</param>
/// <param name="Scale">Pixels per canvas unit.</param>
/// <param name="Origin">The pixel of the canvas's top left corner.</param>
public readonly record struct CanvasPlacement(bool Visible, Vector2 CanvasSize, float Scale, Vector2 Origin);

/// <summary>
/// The root of a UI tree. Every UI element is an object below a canvas; canvases draw in
/// <see cref="SortOrder"/> (higher on top; equal orders by creation) and the pointer meets the topmost
/// first. A canvas under another canvas is laid out as an ordinary element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout is designed for.</summary>
    public Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>0 scales with the screen's width, 1 with its height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>World units per canvas unit of a <see cref="CanvasRenderMode.WorldSpace"/> canvas.</summary>
    public float WorldUnitsPerUnit = 0.01f;

    public int SortOrder;

    /// <summary>Pixels per canvas unit on a screen of <paramref name="screenSize"/> (overlay canvases).</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
            return 1f;
        var logWidth = MathF.Log2(screenSize.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>Where this canvas lands on a screen of <paramref name="screenSize"/>.</summary>
    public CanvasPlacement Place(Vector2 screenSize)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            var scale = GetScaleFactor(screenSize);
            return new CanvasPlacement(true, screenSize / scale, scale, Vector2.Zero);
        }
        var rt = GetComponent<RectTransform>();
        var size = rt?.SizeDelta ?? new Vector2(100f, 100f);
        var pivot = rt?.Pivot ?? Anchors.Center;
        var camera = World.MainCamera;
        if (camera is null)
            return new CanvasPlacement(false, size, 1f, Vector2.Zero);
        var at = camera.WorldToScreenPoint(Transform.Position, screenSize);
        if (at.Z <= camera.NearClip)
            return new CanvasPlacement(false, size, 1f, Vector2.Zero);
        // Pixels per metre at the canvas's depth: the canvas faces the screen and shrinks with distance.
        var above = camera.WorldToScreenPoint(Transform.Position + camera.Transform.Up, screenSize);
        var pixelsPerMetre = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(above.X, above.Y));
        var worldScale = pixelsPerMetre * WorldUnitsPerUnit;
        var origin = new Vector2(at.X, at.Y) - (size * pivot * worldScale);
        return new CanvasPlacement(true, size, worldScale, origin);
    }

    /// <summary>True when no canvas sits above this one in the tree.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas at or above <paramref name="o"/>.</summary>
    public static Canvas? RootOf(GameObject o)
    {
        Canvas? root = null;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null)
                root = c;
        }
        return root;
    }

    protected internal override void OnEnable() => World.Ui().AddCanvas(this);

    protected internal override void OnDisable() => World.Ui().RemoveCanvas(this);
}
