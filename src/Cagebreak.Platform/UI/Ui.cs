using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// Builders for the usual widgets, so screens read as a list of what is on them. Each returns the
/// widget's main component; place it with <see cref="UiPlacement.At{T}"/> or <see cref="UiPlacement.Stretched{T}"/>.
/// Panels are shown and hidden with <see cref="GameObject.SetActive"/>.
/// </summary>
public static class Ui
{
    public static readonly Color ButtonColor = new(0.92f, 0.92f, 0.92f);
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.1f);
    public static readonly Color PlaceholderColor = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>A screen-space canvas scaled from <paramref name="referenceResolution"/> (1280×720 unless given) to the window.</summary>
    public static Canvas CreateCanvas(World world, string name, int sortOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var o = new GameObject(world, name);
        o.AddComponent<RectTransform>();
        return o.AddComponent(new Canvas
        {
            SortOrder = sortOrder,
            ReferenceResolution = referenceResolution ?? new Vector2(1280f, 720f),
            MatchWidthOrHeight = matchWidthOrHeight,
        });
    }

    /// <summary>An empty element under <paramref name="parent"/>, 100×100 in its centre.</summary>
    public static RectTransform CreateElement(GameObject parent, string name) =>
        parent.CreateChild(name).AddComponent<RectTransform>();

    /// <summary>An element filling its parent, with a background colour when one is given.</summary>
    public static RectTransform CreatePanel(GameObject parent, string name, Color? background = null)
    {
        var rt = CreateElement(parent, name).Stretch();
        if (background is { } color)
            rt.GameObject.AddComponent(new Image { Color = color });
        return rt;
    }

    public static Label CreateLabel(
        GameObject parent, string name, string text, float fontSize = 24f, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var rt = CreateElement(parent, name);
        rt.SizeDelta = new Vector2(200f, 40f);
        return rt.GameObject.AddComponent(new Label { Text = text, FontSize = fontSize, Alignment = alignment, Color = color ?? Color.White });
    }

    public static Image CreateImage(GameObject parent, string name, Color color)
    {
        var rt = CreateElement(parent, name);
        return rt.GameObject.AddComponent(new Image { Color = color });
    }

    /// <summary>A bar that fills from the left (cooldowns, pick-up timers); it starts empty.</summary>
    public static Image CreateFillBar(GameObject parent, string name, Color color)
    {
        var image = CreateImage(parent, name, color);
        image.FillAmount = 0f;
        image.RectTransform!.SizeDelta = new Vector2(300f, 24f);
        return image;
    }

    /// <summary>A button with a centred caption in a child "Text"; <paramref name="onClick"/> is added to its click handlers.</summary>
    public static Button CreateButton(GameObject parent, string name, string text, Action? onClick = null, Color? color = null, float fontSize = 24f)
    {
        var rt = CreateElement(parent, name);
        rt.SizeDelta = new Vector2(160f, 50f);
        var image = rt.GameObject.AddComponent(new Image { Color = color ?? ButtonColor });
        var button = rt.GameObject.AddComponent(new Button { TargetGraphic = image });
        if (onClick is not null)
            button.OnClick.AddListener(onClick);
        CreateLabel(rt.GameObject, "Text", text, fontSize, TextAlignment.MiddleCenter, TextColor).Stretched();
        return button;
    }

    /// <summary>A text entry with its text in a child "Text" and a grey <paramref name="placeholder"/> in "Placeholder".</summary>
    public static InputField CreateInputField(GameObject parent, string name, string placeholder = "", int characterLimit = 0, float fontSize = 24f)
    {
        var rt = CreateElement(parent, name);
        rt.SizeDelta = new Vector2(300f, 50f);
        var image = rt.GameObject.AddComponent(new Image { Color = Color.White });
        var hint = CreateLabel(rt.GameObject, "Placeholder", placeholder, fontSize, TextAlignment.MiddleLeft, PlaceholderColor).Stretched(10f);
        hint.Italic = true;
        var text = CreateLabel(rt.GameObject, "Text", "", fontSize, TextAlignment.MiddleLeft, TextColor).Stretched(10f);
        text.RichText = false;
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        return rt.GameObject.AddComponent(new InputField
        {
            TargetGraphic = image,
            TextComponent = text,
            Placeholder = hint,
            CharacterLimit = characterLimit,
        });
    }

    /// <summary>An on-screen stick of <paramref name="size"/> canvas units with its handle in a child "Handle".</summary>
    public static Joystick CreateJoystick(GameObject parent, string name, float size = 200f)
    {
        var rt = CreateElement(parent, name);
        rt.SizeDelta = new Vector2(size, size);
        rt.GameObject.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.25f) });
        var handle = CreateElement(rt.GameObject, "Handle");
        handle.SizeDelta = new Vector2(size * 0.4f, size * 0.4f);
        handle.GameObject.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.6f), RaycastTarget = false });
        return rt.GameObject.AddComponent(new Joystick { Handle = handle });
    }

    /// <summary>An invisible area that catches the pointer and relays its events (a touch pad); it carries a canvas group too.</summary>
    public static PointerEventTrigger CreateTouchArea(GameObject parent, string name)
    {
        var rt = CreateElement(parent, name);
        rt.GameObject.AddComponent(new Image { Color = Color.Clear });
        rt.GameObject.AddComponent<CanvasGroup>();
        return rt.GameObject.AddComponent<PointerEventTrigger>();
    }
}

/// <summary>Placement of a widget's rectangle, chained after a builder.</summary>
public static class UiPlacement
{
    /// <summary>The widget's <see cref="RectTransform"/> (a builder always gives it one).</summary>
    public static RectTransform Rect(this Component widget) =>
        widget as RectTransform ?? widget.GetComponent<RectTransform>() ?? widget.GameObject.AddComponent<RectTransform>();

    /// <summary>Anchors the widget at <paramref name="anchor"/> of its parent, <paramref name="position"/> away, <paramref name="size"/> big.</summary>
    public static T At<T>(this T widget, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        widget.Rect().Place(anchor, position, size, pivot);
        return widget;
    }

    /// <summary>Stretches the widget over its parent, <paramref name="inset"/> units in from each edge.</summary>
    public static T Stretched<T>(this T widget, float inset = 0f) where T : Component
    {
        widget.Rect().Stretch(inset);
        return widget;
    }
}
