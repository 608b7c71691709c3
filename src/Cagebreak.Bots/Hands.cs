using System.Numerics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Bots;

/// <summary>What a person sees of a world's interface: which widgets are on screen, and where.</summary>
readonly struct Screen(World world)
{
    public World World => world;

    /// <summary>An element called <paramref name="name"/> is on screen: active, on an enabled canvas, not faded out.</summary>
    public bool Shows(string name) => Find(name) is not null;

    public RectTransform? Find(string name)
    {
        foreach (var o in world.Objects)
        {
            if (o.Name == name && o.GetComponent<RectTransform>() is { } rect && IsShown(rect))
                return rect;
        }
        return null;
    }

    public InputField? InputFieldOf(string name) => Find(name)?.GetComponent<InputField>();

    /// <summary>The plain text of the shown label called <paramref name="name"/>, or "".</summary>
    public string TextOf(string name) => Find(name)?.GetComponent<Label>()?.PlainText ?? "";

    /// <summary>The pixel a click on <paramref name="name"/> goes to, when a click there reaches it.</summary>
    public Vector2? ClickPoint(string name)
    {
        if (Find(name) is not { } target)
            return null;
        var ui = world.Ui();
        var point = target.GetScreenRect(ui.ScreenSize).Center;
        // A click on a button's caption is a click on the button; anything else on top takes the click.
        return ui.Raycast(point) is { } hit && (hit.Transform.IsChildOf(target.Transform) || target.Transform.IsChildOf(hit.Transform))
            ? point
            : null;
    }

    static bool IsShown(RectTransform rect) =>
        rect.GameObject.ActiveInHierarchy && rect.Canvas is { IsActiveAndEnabled: true } && CanvasGroup.StateOf(rect.GameObject).Alpha > 0f;
}

/// <summary>A mouse: a click is the button held on one frame and let go on the next.</summary>
sealed class Hands(ScriptedInput input)
{
    bool _pressed;

    /// <summary>Lets go of a button pressed last frame; true when it did, so nothing else happens this frame.</summary>
    public bool BeforeFrame()
    {
        if (!_pressed)
            return false;
        input.SetPointerButton(0, false);
        _pressed = false;
        return true;
    }

    /// <summary>Presses on <paramref name="name"/> when a click there would reach it; false when it would not.</summary>
    public bool Click(Screen screen, string name)
    {
        if (screen.ClickPoint(name) is not { } point)
            return false;
        input.MovePointer(point);
        input.SetPointerButton(0, true);
        _pressed = true;
        return true;
    }
}
