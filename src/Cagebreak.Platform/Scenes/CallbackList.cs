namespace Cagebreak.Platform.Scenes;

/// <summary>
/// The components that take one kind of frame callback. Removal leaves a hole that is squeezed out after
/// the pass, so a component may enable or disable others while the list is being walked.
/// </summary>
internal sealed class CallbackList(CallbackKind kind)
{
    readonly List<Component?> _items = [];
    int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0)
            return;
        slot = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0)
            return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="call"/> on the components present when the pass began.</summary>
    public void ForEach(Action<Component> call)
    {
        var n = _items.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is not null && c.Started)
                call(c);
        }
        Compact();
    }

    void Compact()
    {
        if (_holes == 0)
            return;
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null)
                continue;
            _items[w] = c;
            Slot(c) = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }

    ref int Slot(Component c)
    {
        switch (kind)
        {
            case CallbackKind.Update:
                return ref c.UpdateSlot;
            case CallbackKind.Fixed:
                return ref c.FixedSlot;
            default:
                return ref c.LateSlot;
        }
    }
}

internal enum CallbackKind
{
    Update,
    Fixed,
    Late,
}
