using System.Numerics;

namespace Cagebreak.Platform.Scenes;

/// <summary>An object in a world's scene: a name, tag, layer, a transform, and the components that give it behaviour.</summary>
public sealed class GameObject
{
    readonly List<Component> _components = [];
    string _tag = Tags.Untagged;
    int _layer;
    ContactCallbacks _contactListeners;

    /// <summary>Creates an object in <paramref name="world"/>, active, at the origin, at the top of the tree.</summary>
    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Id = world.Register(this);
    }

    public World World { get; }

    /// <summary>Creation order within the world; it orders tag and type lookups.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public string Tag
    {
        get => _tag;
        set
        {
            _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
            World.ForgetMainCamera();
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            _layer = value;
            World.PlacementChanges++;
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy => ActiveSelf && !IsDestroyed && !Dying && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set while the object is being torn down, so its components see it as inactive.</summary>
    internal bool Dying;

    /// <summary>Set by <see cref="World.Destroy(GameObject, float)"/>; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept when a new scene loads (only meaningful on objects at the top of the tree).</summary>
    public bool DontDestroyOnLoad { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
            return;
        var was = ActiveInHierarchy;
        ActiveSelf = active;
        OnHierarchyChanged(was);
    }

    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        if (wasActiveInHierarchy != ActiveInHierarchy)
            World.CascadeActivation(this, ActiveInHierarchy);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/> and runs its creation callbacks.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches <paramref name="component"/>, whose fields the caller may have set, and runs its creation callbacks.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added.");
        component.Attach(this);
        _components.Add(component);
        _contactListeners = ContactCallbacks.Unknown;
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        _contactListeners = ContactCallbacks.Unknown;
    }

    /// <summary>The contact callbacks any of this object's components overrides: delivery skips an object none of whose components listens.</summary>
    internal ContactCallbacks ContactListeners
    {
        get
        {
            if (_contactListeners == ContactCallbacks.Unknown)
            {
                var all = ContactCallbacks.Known;
                foreach (var c in _components)
                    all |= c.ContactCallbacks;
                _contactListeners = all;
            }
            return _contactListeners;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
                list.Add(t);
        }
        return [.. list];
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];

        static void Collect(GameObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
                return;
            foreach (var c in o._components)
            {
                if (c is T t && !c.Destroyed)
                    list.Add(t);
            }
            foreach (var child in o.Transform.Children)
                Collect(child.GameObject, list, includeInactive);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or any of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every object at or below this one, depth first, this one first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            foreach (var o in Transform.GetChild(i).GameObject.SelfAndDescendants())
                yield return o;
        }
    }

    /// <summary>Creates a child object at the given local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new GameObject(World, name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => Name;
}
