using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.UI;

/// <summary>
/// The UI of one world: its canvases, the pointers over them, the focused widget, and the draw list.
/// Right after the frame's input snapshot (before fixed steps and each-frame callbacks), it hit-tests the
/// pointer and delivers press, release, click, drag and hover events, then feeds the typed text to the
/// focused input field — so a button's handlers have run before any component's Update reads the same
/// press, and game code can ask <see cref="IsPointerOverUi"/> to ignore a press that landed on the HUD.
/// Hit testing meets the topmost graphic first: higher canvas sort orders before lower, within a canvas
/// later siblings before earlier ones and children before their parents — exactly the reverse of drawing.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    /// <summary>The pointer id of the mouse or first touch, which the world's input drives.</summary>
    public const int InputPointerId = 0;

    /// <summary>The pointer id the direct calls (<see cref="ClickAt(Vector2, int)"/> and friends) use unless told otherwise.</summary>
    public const int DirectPointerId = 1;

    readonly List<Canvas> _canvases = [];
    readonly Dictionary<int, PointerState> _pointers = [];
    readonly List<Visual> _visuals = [];

    // Scratch for the pass that runs every frame, kept so a resting pointer costs no garbage.
    readonly List<Canvas> _sorted = [];
    readonly Dictionary<Graphic, Color> _tints = [];
    readonly List<Selectable> _selectables = [];
    readonly Stack<List<GameObject>> _spareChains = new();
    readonly Stack<Component[]> _spareSnapshots = new();
    Selectable? _focused;
    bool _canvasesChanged;

    public UiSystem(World world) : base(world)
    {
    }

    /// <summary>Measures text for layout; the desktop replaces it with one over its real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>How far (pixels) a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>When set, the screen size layout uses instead of the input's.</summary>
    public Vector2? ScreenSizeOverride { get; set; }

    /// <summary>Whether the system reads the world's pointer each frame (tests that drive pointers directly may switch it off).</summary>
    public bool ReadsInput { get; set; } = true;

    /// <summary>The screen the UI is laid out on, in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            if (ScreenSizeOverride is { X: > 0, Y: > 0 } forced)
                return forced;
            var sampled = World.Input.ScreenSize;
            if (sampled is { X: > 0, Y: > 0 })
                return sampled;
            var source = World.Input.Source.ScreenSize;
            return source is { X: > 0, Y: > 0 } ? source : new Vector2(1280f, 720f);
        }
    }

    /// <summary>The widget holding the focus (the input field being typed into), or null.</summary>
    public Selectable? Focused
    {
        get
        {
            if (_focused is not null && !_focused.IsActiveAndEnabled)
                _focused = null;
            return _focused;
        }
    }

    /// <summary>How many times the canvases have been laid out for hit testing: what a resting pointer saves shows here.</summary>
    public long HitTestLayouts { get; private set; }

    /// <summary>True in a frame in which a UI handler marked the input pointer's press as used.</summary>
    public bool PressUsedThisFrame { get; private set; }

    /// <summary>True when the input pointer is over a graphic that catches the pointer.</summary>
    public bool IsPointerOverUi => Raycast(World.Input.PointerPosition) is not null;

    /// <summary>The root canvases that draw, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => new List<Canvas>(SortedCanvases());

    /// <summary>Moves the focus to <paramref name="selectable"/> (null clears it); the old holder ends its edit.</summary>
    public void Select(Selectable? selectable)
    {
        if (selectable is not null && !selectable.IsActiveAndEnabled)
            selectable = null;
        if (selectable == _focused)
            return;
        var old = _focused;
        _focused = selectable;
        using var _ = World.Enter();
        if (old is not null)
            Guard(old, o => o.OnDeselect(), "OnDeselect");
        if (selectable is not null && _focused == selectable)
            Guard(selectable, s => s.OnSelect(), "OnSelect");
    }

    /// <summary>A selectable going away ends its edit, even though it no longer counts as active.</summary>
    internal void LoseFocus(Selectable selectable)
    {
        if (_focused != selectable)
            return;
        _focused = null;
        using var _ = World.Enter();
        Guard(selectable, s => s.OnDeselect(), "OnDeselect");
    }

    // ---- hit testing -----------------------------------------------------------------------------

    /// <summary>The topmost graphic under <paramref name="screenPoint"/> that catches the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Collect(ScreenSize, withTints: false);
        for (var i = _visuals.Count - 1; i >= 0; i--)
        {
            var v = _visuals[i];
            if (Catches(v, screenPoint))
                return v.Graphic;
        }
        return null;
    }

    /// <summary>Every graphic under <paramref name="screenPoint"/> that catches the pointer, topmost first.</summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPoint)
    {
        Collect(ScreenSize, withTints: false);
        var hits = new List<Graphic>();
        for (var i = _visuals.Count - 1; i >= 0; i--)
        {
            if (Catches(_visuals[i], screenPoint))
                hits.Add(_visuals[i].Graphic);
        }
        return hits;
    }

    static bool Catches(in Visual v, Vector2 p) => v.Graphic.RaycastTarget && v.Group.BlocksRaycasts && v.Rect.Contains(p);

    // ---- direct pointer calls (tests, bots) ------------------------------------------------------

    /// <summary>Presses a pointer at <paramref name="screenPoint"/> now, as a touch would.</summary>
    public void PointerDown(Vector2 screenPoint, int pointerId = DirectPointerId)
    {
        using var _ = World.Enter();
        var p = Pointer(pointerId);
        if (p.IsDown)
            Release(p, p.Data.Position);
        Press(p, screenPoint);
    }

    /// <summary>Moves a pointer to <paramref name="screenPoint"/> now (a drag while it is down).</summary>
    public void PointerMove(Vector2 screenPoint, int pointerId = DirectPointerId)
    {
        using var _ = World.Enter();
        Move(Pointer(pointerId), screenPoint);
    }

    /// <summary>Releases a pointer at <paramref name="screenPoint"/> now; returns the object that took the click, or null.</summary>
    public GameObject? PointerUp(Vector2 screenPoint, int pointerId = DirectPointerId)
    {
        using var _ = World.Enter();
        var p = Pointer(pointerId);
        return p.IsDown ? Release(p, screenPoint) : null;
    }

    /// <summary>
    /// A tap at <paramref name="screenPoint"/>: press and release at once, through hit testing, canvas
    /// groups and interactable flags, exactly as a player's tap. Returns the object that took the click
    /// (a non-interactable button takes it and does nothing), or null when the tap met no click handler.
    /// </summary>
    public GameObject? ClickAt(Vector2 screenPoint, int pointerId = DirectPointerId)
    {
        PointerDown(screenPoint, pointerId);
        return PointerUp(screenPoint, pointerId);
    }

    /// <summary>A tap at the centre of <paramref name="element"/>'s rectangle on screen.</summary>
    public GameObject? ClickAt(RectTransform element, int pointerId = DirectPointerId) =>
        ClickAt(element.GetScreenRect(ScreenSize).Center, pointerId);

    // ---- the frame -------------------------------------------------------------------------------

    protected internal override void AfterInput()
    {
        PressUsedThisFrame = false;
        if (!ReadsInput || _canvases.Count == 0)
            return;
        var input = World.Input;
        var p = Pointer(InputPointerId);
        var position = input.PointerPosition;
        var resting = p.Seen && !p.IsDown && position == p.Data.Position && !_canvasesChanged
            && !input.GetPointerButtonDown(0) && !input.GetPointerButtonUp(0);
        if (resting)
        {
            // Nothing asks for a hit test: the pointer neither moved nor pressed, and no canvas came or went since
            // the last one, so the hover stays what it was. A headless world's pointer never moves: it tests once.
            p.Data.Delta = Vector2.Zero;
        }
        else if (input.GetPointerButtonDown(0))
        {
            if (p.IsDown)
                Release(p, position);
            Press(p, position);
            PressUsedThisFrame = p.Data.Used;
        }
        else
        {
            Move(p, position);
        }
        if (input.GetPointerButtonUp(0) && p.IsDown)
            Release(p, position);
        _canvasesChanged = false;

        if (Focused is InputField field)
        {
            if (field.IsInteractable())
                field.TakeInput(input);
            else
                Select(null);
        }
    }

    protected internal override void SceneUnloading()
    {
        _pointers.Clear();
        _focused = null;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        _canvasesChanged = true;
    }

    internal void RemoveCanvas(Canvas canvas) => _canvasesChanged |= _canvases.Remove(canvas);

    // ---- draw list -------------------------------------------------------------------------------

    /// <summary>What the UI shows now, as primitives in screen pixels in drawing order (see <see cref="UiDrawList"/>).</summary>
    public UiDrawList BuildDrawList()
    {
        var screen = ScreenSize;
        Collect(screen, withTints: true);
        var output = new List<UiPrimitive>();
        foreach (var v in _visuals)
        {
            try
            {
                v.Graphic.Draw(new DrawContext(v.Rect, v.Scale, v.Tint, v.Group.Alpha, TextMeasurer, output));
            }
            catch (Exception e)
            {
                World.Log.Fault($"{v.Graphic}: drawing failed", e);
            }
        }
        return new UiDrawList(screen, output);
    }

    // ---- internals -------------------------------------------------------------------------------

    readonly record struct Visual(Graphic Graphic, UiRect Rect, float Scale, GroupState Group, Color Tint);

    sealed class PointerState(int id)
    {
        public readonly PointerEventData Data = new(id);
        public readonly List<GameObject> Hover = [];
        public GameObject? ClickTarget;
        public bool IsDown;
        public bool Seen;
    }

    PointerState Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
            _pointers[id] = p = new PointerState(id);
        return p;
    }

    /// <summary>The drawing root canvases, bottom first, in a list that the next call reuses.</summary>
    List<Canvas> SortedCanvases()
    {
        var list = _sorted;
        list.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
                list.Add(c);
        }
        // World canvases sit in the scene, under every overlay; then sort order; then creation.
        list.Sort(static (a, b) =>
        {
            var mode = (a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1).CompareTo(b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1);
            if (mode != 0)
                return mode;
            var order = a.SortOrder.CompareTo(b.SortOrder);
            return order != 0 ? order : a.GameObject.Id.CompareTo(b.GameObject.Id);
        });
        return list;
    }

    /// <summary>
    /// Lays out every drawing canvas into <see cref="_visuals"/>, in drawing order. Hit testing never reads the
    /// tints, so it skips working them out; the draw list asks for them.
    /// </summary>
    void Collect(Vector2 screen, bool withTints)
    {
        if (!withTints)
            HitTestLayouts++;
        _visuals.Clear();
        var canvases = SortedCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var placement = canvas.Place(screen);
            if (!placement.Visible)
                continue;
            _tints.Clear();
            if (withTints)
                CollectTints(canvas.GameObject);
            var root = new UiRect(0, 0, placement.CanvasSize.X, placement.CanvasSize.Y);
            Visit(canvas.GameObject, root, placement, GroupState.Open, isRoot: true);
        }
        _tints.Clear();
    }

    /// <summary>The tint each active selectable below <paramref name="canvas"/> puts on its target; a later selectable on the same target wins.</summary>
    void CollectTints(GameObject canvas)
    {
        _selectables.Clear();
        GatherSelectables(canvas, _selectables);
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (s.Target is { } target)
                _tints[target] = s.Tint;
        }
        _selectables.Clear();
    }

    static void GatherSelectables(GameObject o, List<Selectable> into)
    {
        if (!o.ActiveInHierarchy)
            return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s && !s.Destroyed)
                into.Add(s);
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            GatherSelectables(t.GetChild(i).GameObject, into);
    }

    void Visit(GameObject o, UiRect parent, CanvasPlacement placement, GroupState group, bool isRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var rect = isRoot ? parent : VerticalLayoutGroup.ChildRect(o, parent);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                group = group.Apply(g);
        }
        var pixels = rect.Transform(placement.Scale, placement.Origin);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed)
                _visuals.Add(new Visual(graphic, pixels, placement.Scale, group, _tints.GetValueOrDefault(graphic, Color.White)));
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).GameObject, rect, placement, group, isRoot: false);
    }

    GameObject? HitObject(Vector2 point) => Raycast(point)?.GameObject;

    void Press(PointerState p, Vector2 position)
    {
        var d = p.Data;
        d.Delta = p.Seen ? position - d.Position : Vector2.Zero;
        d.Position = position;
        d.PressPosition = position;
        p.Seen = true;
        var hit = HitObject(position);
        d.Hit = hit;
        UpdateHover(p, hit);

        var selectable = FindInChain<Selectable>(hit);
        Select(selectable is not null && selectable.IsInteractable() ? selectable : null);

        d.IsPressed = true;
        d.Dragging = false;
        p.IsDown = true;
        var down = FindHandler<IPointerDownHandler>(hit);
        p.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        d.PointerPress = down ?? p.ClickTarget;
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        Execute<IPointerDownHandler>(down, d, static (h, e) => h.OnPointerDown(e));
    }

    void Move(PointerState p, Vector2 position)
    {
        var d = p.Data;
        d.Delta = p.Seen ? position - d.Position : Vector2.Zero;
        d.Position = position;
        p.Seen = true;
        var hit = HitObject(position);
        d.Hit = hit;
        UpdateHover(p, hit);
        if (!p.IsDown || d.PointerDrag is null)
            return;
        if (!d.Dragging && Vector2.Distance(position, d.PressPosition) >= DragThreshold)
        {
            d.Dragging = true;
            Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
        }
        if (d.Dragging && d.Delta != Vector2.Zero)
            Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    GameObject? Release(PointerState p, Vector2 position)
    {
        Move(p, position);
        var d = p.Data;
        d.IsPressed = false;
        p.IsDown = false;
        Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));

        GameObject? clicked = null;
        var target = p.ClickTarget;
        // A drag that another element took (the stick under a button) is no click.
        if (target is not null && FindHandler<IPointerClickHandler>(d.Hit) == target && (!d.Dragging || d.PointerDrag == target))
        {
            Execute<IPointerClickHandler>(target, d, static (h, e) => h.OnPointerClick(e));
            clicked = target;
        }
        if (d.Dragging)
            Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        p.ClickTarget = null;
        return clicked;
    }

    void UpdateHover(PointerState p, GameObject? hit)
    {
        // A handler may move a pointer again from inside this, so each call takes its own list from a spare stack.
        var chain = _spareChains.Count > 0 ? _spareChains.Pop() : [];
        try
        {
            for (var t = hit?.Transform; t is not null; t = t.Parent)
                chain.Add(t.GameObject);
            foreach (var o in p.Hover)
            {
                if (!chain.Contains(o))
                    Execute<IPointerExitHandler>(o, p.Data, static (h, e) => h.OnPointerExit(e));
            }
            foreach (var o in chain)
            {
                if (!p.Hover.Contains(o))
                    Execute<IPointerEnterHandler>(o, p.Data, static (h, e) => h.OnPointerEnter(e));
            }
            p.Hover.Clear();
            p.Hover.AddRange(chain);
        }
        finally
        {
            chain.Clear();
            _spareChains.Push(chain);
        }
    }

    static T? FindInChain<T>(GameObject? from) where T : Component
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T found && found.IsActiveAndEnabled)
                    return found;
            }
        }
        return null;
    }

    /// <summary>The nearest object at or above <paramref name="from"/> with an enabled handler of type <typeparamref name="T"/>.</summary>
    static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return t.GameObject;
            }
        }
        return null;
    }

    void Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || !target.ActiveInHierarchy)
            return;
        // Handlers may add or remove components; they all see the list as it was when the event began.
        var components = target.Components;
        var count = components.Count;
        var snapshot = _spareSnapshots.Count > 0 ? _spareSnapshots.Pop() : new Component[Math.Max(count, 8)];
        if (snapshot.Length < count)
            snapshot = new Component[count];
        try
        {
            for (var i = 0; i < count; i++)
                snapshot[i] = components[i];
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c is not T handler || !c.IsActiveAndEnabled)
                    continue;
                data.Reset();
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    World.Log.Fault($"{c}: a pointer handler threw", e);
                }
                if (data.Used)
                    break;
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            _spareSnapshots.Push(snapshot);
        }
    }

    void Guard(Selectable s, Action<Selectable> call, string name)
    {
        try
        {
            call(s);
        }
        catch (Exception e)
        {
            World.Log.Fault($"{s}.{name} threw", e);
        }
    }
}

/// <summary>The world's UI.</summary>
public static class UiWorldExtensions
{
    /// <summary>The UI system of <paramref name="world"/>, created the first time it is asked for.</summary>
    public static UiSystem Ui(this World world) => world.GetOrAddSystem(static w => new UiSystem(w));
}
