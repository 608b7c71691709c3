namespace Cagebreak.Platform.UI;

/// <summary>
/// A button: a press and release on it call <see cref="OnClick"/>'s handlers, unless it is not
/// interactable (its own flag, or a canvas group above it) — then the click is taken and nothing happens.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Button() => OnClick = new UiEvent(this);

    /// <summary>The handlers called on a click, in the order added.</summary>
    public UiEvent OnClick { get; }

    /// <summary>
    /// Clicks the button from code, as a tap on it would: it honours <see cref="Selectable.Interactable"/>,
    /// the canvas groups above and the object's activation, but not what covers the button on screen
    /// (to test that, click at its position through the UI). Returns whether the handlers ran.
    /// </summary>
    public bool Click()
    {
        if (!IsInteractable())
            return false;
        OnClick.Invoke();
        return true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Click())
            eventData.Use();
    }
}
