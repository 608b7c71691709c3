using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// Settings that apply to an element and everything below it: an alpha that multiplies into every
/// colour, whether selectables may be used, and whether the elements take the pointer at all. A group
/// with <see cref="BlocksRaycasts"/> off lets the pointer pass through to whatever lies below; a group
/// with <see cref="Interactable"/> off still catches the pointer, its buttons just do nothing. An alpha
/// of 0 hides the elements but leaves them catching the pointer (an invisible touch area).
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool Interactable = true;

    public bool BlocksRaycasts = true;

    /// <summary>Starts afresh here: the groups above no longer apply to this element and its children.</summary>
    public bool IgnoreParentGroups;

    /// <summary>The combined effect of the enabled groups at and above <paramref name="o"/>.</summary>
    public static GroupState StateOf(GameObject o)
    {
        var state = GroupState.Open;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    state = new GroupState(state.Alpha * g.Alpha, state.Interactable && g.Interactable, state.BlocksRaycasts && g.BlocksRaycasts);
                    stop |= g.IgnoreParentGroups;
                }
            }
            if (stop)
                break;
        }
        return state;
    }
}

/// <summary>What the canvas groups above an element allow it.</summary>
public readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static GroupState Open => new(1f, true, true);

    internal GroupState Apply(CanvasGroup g) => g.IgnoreParentGroups
        ? new GroupState(g.Alpha, g.Interactable, g.BlocksRaycasts)
        : new GroupState(Alpha * g.Alpha, Interactable && g.Interactable, BlocksRaycasts && g.BlocksRaycasts);
}
