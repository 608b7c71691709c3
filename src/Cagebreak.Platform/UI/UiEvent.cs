using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// A list of handlers a widget calls (a button's click, an input field's submit). Handlers run in the
/// order they were added; one that throws is logged as a fault of the widget's world and the rest still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = [];
    readonly Component? _owner;

    // The copy the last call ran from, kept for the next; a call made from inside a handler takes a fresh one.
    Action[]? _spare;

    /// <param name="owner">The widget whose world logs a handler that throws; without one, the exception propagates.</param>
    public UiEvent(Component? owner = null) => _owner = owner;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A handler may add or remove handlers: this call runs the ones there were when it began.
        var count = _listeners.Count;
        if (count == 0)
            return;
        var snapshot = _spare is { } spare && spare.Length >= count ? spare : new Action[count];
        _spare = null;
        _listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var listener = snapshot[i];
                try
                {
                    listener();
                }
                catch (Exception e) when (_owner is not null)
                {
                    _owner.World.Log.Fault($"{_owner}: a UI handler threw", e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            _spare = snapshot;
        }
    }
}

/// <summary>A list of handlers that receive a value (the text of an input field, a pointer event).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = [];
    readonly Component? _owner;

    // The copy the last call ran from, kept for the next; a call made from inside a handler takes a fresh one.
    Action<T>[]? _spare;

    /// <param name="owner">The widget whose world logs a handler that throws; without one, the exception propagates.</param>
    public UiEvent(Component? owner = null) => _owner = owner;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // A handler may add or remove handlers: this call runs the ones there were when it began.
        var count = _listeners.Count;
        if (count == 0)
            return;
        var snapshot = _spare is { } spare && spare.Length >= count ? spare : new Action<T>[count];
        _spare = null;
        _listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var listener = snapshot[i];
                try
                {
                    listener(value);
                }
                catch (Exception e) when (_owner is not null)
                {
                    _owner.World.Log.Fault($"{_owner}: a UI handler threw", e);
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            _spare = snapshot;
        }
    }
}
