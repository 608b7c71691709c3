using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>How a selectable looks right now.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A widget the player uses (button, input field): it can be switched off with <see cref="Interactable"/>
/// (or by a canvas group above it), it can hold the focus, and it tints its target graphic by state.
/// The tint multiplies into the graphic's colour when drawn; the graphic's own colour is never changed.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Whether the widget reacts at all; off, it shows <see cref="DisabledColor"/> and ignores clicks and focus.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the first graphic on the same object when null.</summary>
    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;

    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while a pointer is over the widget.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>True while a pointer that went down on the widget is still down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, active and enabled, and every canvas group above allows interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.StateOf(GameObject).Interactable;

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed && IsHovered ? SelectionState.Pressed
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint for the current state.</summary>
    public Color Tint => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    /// <summary>The graphic that is tinted.</summary>
    public Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>True while this widget holds the focus.</summary>
    public bool IsSelected => World.Ui().Focused == this;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData eventData) => IsPressed = IsInteractable();

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    /// <summary>The widget received the focus.</summary>
    protected internal virtual void OnSelect()
    {
    }

    /// <summary>The widget lost the focus.</summary>
    protected internal virtual void OnDeselect()
    {
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        World.GetSystem<UiSystem>()?.LoseFocus(this);
    }
}
