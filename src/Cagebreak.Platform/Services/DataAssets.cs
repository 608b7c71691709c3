using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Services;

/// <summary>
/// A data asset: values set once in the game's content, living outside any scene. An asset is found by
/// <see cref="DataAssets.FindObjectsOfTypeAll{T}"/> while it is loaded into a world.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name, for the log.</summary>
    public string Name { get; set; } = "";

    /// <summary>The world the asset is loaded into, else null.</summary>
    public World? World { get; internal set; }

    /// <summary>Whether the asset is loaded into a world.</summary>
    public bool IsLoaded => World is not null;

    public override string ToString() => Name.Length > 0 ? $"{Name} ({GetType().Name})" : GetType().Name;
}

/// <summary>
/// The data assets loaded into a world. A scene object that references an asset loads it; it stays loaded
/// for the rest of the session, as assets do once something has needed them.
/// </summary>
public sealed class DataAssets : WorldSystem
{
    readonly List<DataAsset> _loaded = [];

    /// <summary>Created by <see cref="ServiceWorldExtensions.DataAssets"/>.</summary>
    public DataAssets(World world)
        : base(world)
    {
    }

    public IReadOnlyList<DataAsset> Loaded => _loaded;

    /// <summary>Loads <paramref name="asset"/> into this world; loading it again changes nothing.</summary>
    public T Load<T>(T asset) where T : DataAsset
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.World == World)
            return asset;
        if (asset.World is not null)
            throw new InvalidOperationException($"{asset} is loaded into the world '{asset.World.Name}' already; each world loads its own assets.");
        asset.World = World;
        _loaded.Add(asset);
        return asset;
    }

    /// <summary>Unloads <paramref name="asset"/>; a reference to it is then no longer a live asset.</summary>
    public void Unload(DataAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.World != World)
            return;
        _loaded.Remove(asset);
        asset.World = null;
    }

    /// <summary>Every loaded asset of type <typeparamref name="T"/> (derived types included), whether a scene object shows it or not.</summary>
    public T[] FindObjectsOfTypeAll<T>() where T : DataAsset
    {
        var found = new List<T>();
        foreach (var asset in _loaded)
        {
            if (asset is T t)
                found.Add(t);
        }
        return [.. found];
    }

    protected internal override void Shutdown()
    {
        foreach (var asset in _loaded)
            asset.World = null;
        _loaded.Clear();
    }
}
