using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// Stacks the active children of its element top to bottom (feed lines, room rows, player rows), so code
/// that creates rows under a container never places them itself. Each child keeps its own height
/// (<see cref="RectTransform.SizeDelta"/>.Y); its anchors and position are ignored while it is stacked.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    /// <summary>Space between two children, in canvas units.</summary>
    public float Spacing;

    /// <summary>Space between the edges of the element and the stack, in canvas units.</summary>
    public float Padding;

    /// <summary>Children span the element's width; otherwise they keep their own width, at the left edge.</summary>
    public bool ControlChildWidth = true;

    /// <summary>The stack sits against the bottom edge (newest line lowest) instead of the top.</summary>
    public bool AlignToBottom;

    /// <summary>The rectangle of <paramref name="child"/> inside <paramref name="parent"/> (canvas units).</summary>
    internal UiRect Arrange(GameObject child, UiRect parent)
    {
        var y = parent.Y + Padding;
        if (AlignToBottom)
        {
            var total = 0f;
            var count = 0;
            var children = Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (Stacked(children[i].GameObject) is { } rt)
                {
                    total += rt.SizeDelta.Y;
                    count++;
                }
            }
            total += Spacing * Math.Max(0, count - 1);
            y = parent.Max.Y - Padding - total;
        }
        var stack = Transform.Children;
        for (var i = 0; i < stack.Count; i++)
        {
            var o = stack[i].GameObject;
            if (Stacked(o) is not { } rt)
                continue;
            var width = ControlChildWidth ? parent.Width - (2 * Padding) : rt.SizeDelta.X;
            if (o == child)
                return new UiRect(parent.X + Padding, y, width, rt.SizeDelta.Y);
            y += rt.SizeDelta.Y + Spacing;
        }
        return child.GetComponent<RectTransform>()?.Place(parent) ?? parent;
    }

    static RectTransform? Stacked(GameObject o) => o.ActiveSelf && !o.IsDestroyed ? o.GetComponent<RectTransform>() : null;

    /// <summary>The rectangle of <paramref name="child"/> in <paramref name="parent"/>: stacked when its parent has an enabled group, else its own layout.</summary>
    internal static UiRect ChildRect(GameObject child, UiRect parent)
    {
        var layout = child.Transform.Parent?.GameObject.GetComponent<VerticalLayoutGroup>();
        if (layout is { Enabled: true })
            return layout.Arrange(child, parent);
        return child.GetComponent<RectTransform>()?.Place(parent) ?? parent;
    }
}
