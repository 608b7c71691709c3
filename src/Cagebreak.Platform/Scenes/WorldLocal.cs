namespace Cagebreak.Platform.Scenes;

/// <summary>
/// A value kept once per world, read through the ambient <see cref="World.Current"/>. This is how a
/// "single instance" or a class-wide notification stays private to one client when many clients
/// share a process.
/// </summary>
public sealed class WorldLocal<T>
{
    readonly Func<T> _initial;

    public WorldLocal() : this(() => default!)
    {
    }

    public WorldLocal(Func<T> initial) => _initial = initial;

    /// <summary>The value for the current world; throws when no world is current.</summary>
    public T Value
    {
        get => For(World.RequireCurrent());
        set => Set(World.RequireCurrent(), value);
    }

    public T For(World world)
    {
        if (world.Locals.TryGetValue(this, out var boxed))
            return (T)boxed!;
        var value = _initial();
        world.Locals[this] = value;
        return value;
    }

    public void Set(World world, T value) => world.Locals[this] = value;
}
