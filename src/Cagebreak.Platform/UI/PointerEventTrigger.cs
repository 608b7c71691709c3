using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>The pointer events a <see cref="PointerEventTrigger"/> can relay.</summary>
public enum PointerEventKind
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
}

/// <summary>
/// Relays the pointer events of its element to handlers registered per kind, for code that wants them
/// without writing a component of its own (the touch look pad). It takes every kind of pointer event for
/// its element, whether or not a handler is registered for that kind.
/// </summary>
public sealed class PointerEventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    readonly Dictionary<PointerEventKind, UiEvent<PointerEventData>> _entries = [];

    public void AddListener(PointerEventKind kind, Action<PointerEventData> handler) => Entry(kind).AddListener(handler);

    public void RemoveListener(PointerEventKind kind, Action<PointerEventData> handler) => Entry(kind).RemoveListener(handler);

    public int ListenerCount(PointerEventKind kind) => _entries.TryGetValue(kind, out var e) ? e.ListenerCount : 0;

    UiEvent<PointerEventData> Entry(PointerEventKind kind)
    {
        if (!_entries.TryGetValue(kind, out var e))
            _entries[kind] = e = new UiEvent<PointerEventData>(this);
        return e;
    }

    void Relay(PointerEventKind kind, PointerEventData data)
    {
        if (_entries.TryGetValue(kind, out var e))
            e.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Relay(PointerEventKind.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Relay(PointerEventKind.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Relay(PointerEventKind.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Relay(PointerEventKind.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Relay(PointerEventKind.PointerClick, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Relay(PointerEventKind.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Relay(PointerEventKind.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Relay(PointerEventKind.EndDrag, eventData);
}
