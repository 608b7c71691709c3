namespace Cagebreak.Platform.Scenes;

/// <summary>
/// Templates by name: a builder that creates an object tree (an avatar, a key, a stone). Instantiating
/// runs the builder inside a construction scope, so creation callbacks see the final position.
/// </summary>
public sealed class Templates
{
    readonly Dictionary<string, Func<World, GameObject>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Func<World, GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _builders[name] = build;
    }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Func<World, GameObject> Get(string name) =>
        _builders.TryGetValue(name, out var build)
            ? build
            : throw new KeyNotFoundException($"No template is registered under the name '{name}'.");
}
