namespace Cagebreak.Platform.Scenes;

/// <summary>A scene the world can load: a build index, a name and a builder that creates its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<World> Build);

/// <summary>Scenes by build index. Loading replaces the current scene's objects with the new scene's.</summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly Dictionary<int, SceneDefinition> _scenes = [];

    internal SceneManager(World world) => _world = world;

    /// <summary>The loaded scene, or null before the first load.</summary>
    public SceneDefinition? ActiveScene { get; private set; }

    /// <summary>A load asked for this frame, carried out at the end of the frame.</summary>
    public int? PendingLoad { get; private set; }

    /// <summary>Raised after a scene's objects are built and awake.</summary>
    public event Action<SceneDefinition>? SceneLoaded;

    public IEnumerable<SceneDefinition> All => _scenes.Values.OrderBy(s => s.BuildIndex);

    public void Register(int buildIndex, string name, Action<World> build) =>
        _scenes[buildIndex] = new SceneDefinition(buildIndex, name, build);

    public bool Contains(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>Asks for scene <paramref name="buildIndex"/>; it loads at the end of this frame. An unknown index throws here.</summary>
    public void LoadScene(int buildIndex)
    {
        Require(buildIndex);
        PendingLoad = buildIndex;
    }

    /// <summary>Loads scene <paramref name="buildIndex"/> at once (start-up, tests).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var scene = Require(buildIndex);
        PendingLoad = null;
        _world.ReplaceScene(scene);
        ActiveScene = scene;
        SceneLoaded?.Invoke(scene);
    }

    internal void LoadPending()
    {
        if (PendingLoad is { } index)
            LoadSceneNow(index);
    }

    internal void MarkActive(SceneDefinition scene) => ActiveScene = scene;

    SceneDefinition Require(int buildIndex) =>
        _scenes.TryGetValue(buildIndex, out var scene)
            ? scene
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}.");
}
