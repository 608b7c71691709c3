using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Storage;

/// <summary>The save store and preference store of a world, in its data folder.</summary>
public static class WorldStorage
{
    sealed class Stores : WorldSystem
    {
        public Stores(World world)
            : base(world)
        {
            Problems = new StorageProblems(world);
            Saves = new(world.DataDirectory, world.Log, Problems.Report);
            Preferences = new(world.DataDirectory, world.Log, Problems.Report);
        }

        public StorageProblems Problems { get; }

        public SaveStore Saves { get; }

        public PreferenceStore Preferences { get; }
    }

    public static SaveStore Saves(this World world) => world.GetOrAddSystem(w => new Stores(w)).Saves;

    public static PreferenceStore Preferences(this World world) => world.GetOrAddSystem(w => new Stores(w)).Preferences;

    /// <summary>Whether the world's stores could write their files, and what to tell the player when not.</summary>
    public static StorageProblems StorageProblems(this World world) => world.GetOrAddSystem(w => new Stores(w)).Problems;
}

/// <summary>
/// Writes that failed (a read-only or full data folder). The stores keep their values in memory, so the
/// session plays on with every choice the player made; only the next start forgets them. The log gets one
/// line per file, and the screen a plain sentence through <see cref="Raised"/>.
/// </summary>
public sealed class StorageProblems
{
    readonly World _world;
    readonly HashSet<string> _failedFiles = new(StringComparer.Ordinal);

    internal StorageProblems(World world) => _world = world;

    /// <summary>What to tell the player about the first failed write, or null while every write succeeded.</summary>
    public string? Message { get; private set; }

    /// <summary>Raised with <see cref="Message"/> on the first failed write.</summary>
    public event Action<string>? Raised;

    internal void Report(string path, Exception reason)
    {
        if (!_failedFiles.Add(path))
            return;
        _world.Log.Warning($"Could not save '{path}' ({reason.Message}); this session's choices are kept in memory only.");
        if (Message is not null)
            return;
        var folder = Path.GetDirectoryName(path) ?? path;
        Message = $"Cagebreak cannot save in {folder}. Your name and choices are kept until you close the game.";
        try
        {
            Raised?.Invoke(Message);
        }
        catch (Exception e)
        {
            _world.Log.Fault("A storage-problem listener threw", e);
        }
    }
}
