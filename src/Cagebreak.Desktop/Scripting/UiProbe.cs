using System.Numerics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Desktop.Scripting;

/// <summary>What a script may ask of a world's UI: which elements and texts a player would see, and where to click one.</summary>
static class UiProbe
{
    /// <summary>UI elements called <paramref name="name"/> that are on screen: active, on an enabled canvas, not faded out.</summary>
    public static List<RectTransform> ShownWidgets(World world, string name)
    {
        var found = new List<RectTransform>();
        foreach (var o in world.Objects)
        {
            if (o.Name == name && o.GetComponent<RectTransform>() is { } rect && IsShown(rect))
                found.Add(rect);
        }
        return found;
    }

    public static bool IsTextShown(World world, string text)
    {
        foreach (var label in world.FindObjectsOfType<Label>())
        {
            if (label.PlainText.Contains(text, StringComparison.Ordinal) && label.GetComponent<RectTransform>() is { } rect && IsShown(rect))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The pixel a click on the element called <paramref name="name"/> goes to, the centre of its rectangle,
    /// or why a click there would not reach it: missing, ambiguous, or under something else that takes the pointer.
    /// </summary>
    public static (Vector2 Point, string? Problem) ClickPoint(World world, string name)
    {
        var shown = ShownWidgets(world, name);
        if (shown.Count == 0)
            return (default, $"no UI element called '{name}' is shown.");
        if (shown.Count > 1)
            return (default, $"{shown.Count} UI elements called '{name}' are shown; the click would be a guess.");
        var target = shown[0];
        var ui = world.Ui();
        var point = target.GetScreenRect(ui.ScreenSize).Center;
        var hit = ui.Raycast(point);
        if (hit is null)
            return (point, $"nothing under the centre of '{name}' at {Describe(point)} takes the pointer.");
        // A click on a button's caption is a click on the button, so the hit may be above or below the element.
        if (!IsSameBranch(hit.Transform, target.Transform))
            return (point, $"'{name}' is covered at {Describe(point)} by '{hit.GameObject.Name}'.");
        return (point, null);
    }

    static bool IsShown(RectTransform rect)
    {
        if (!rect.GameObject.ActiveInHierarchy)
            return false;
        var canvas = rect.Canvas;
        return canvas is { IsActiveAndEnabled: true } && CanvasGroup.StateOf(rect.GameObject).Alpha > 0f;
    }

    static bool IsSameBranch(Transform a, Transform b) => IsAtOrBelow(a, b) || IsAtOrBelow(b, a);

    static bool IsAtOrBelow(Transform node, Transform ancestor)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    static string Describe(Vector2 p) => $"({p.X:0}, {p.Y:0})";
}
