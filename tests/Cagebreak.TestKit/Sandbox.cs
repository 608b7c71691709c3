using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.TestKit;

/// <summary>
/// Worlds on one virtual clock, stepped in turn with a fixed frame time, each with its own temporary data
/// folder. Disposing checks that no world logged an error the test did not allow, and removes the folders.
/// </summary>
public partial class Sandbox : IDisposable
{
    readonly List<SandboxWorld> _worlds = [];
    readonly List<Func<LogEntry, bool>> _allowed = [];
    readonly string _root;
    bool _disposed;

    protected Sandbox(int seed, float frameTime)
    {
        Seed = seed;
        FrameTime = frameTime;
        _root = Path.Combine(Path.GetTempPath(), "cagebreak-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
    }

    /// <summary>A sandbox with no worlds yet; each frame lasts <paramref name="frameTime"/> seconds.</summary>
    public static Sandbox Start(int seed = 1, float frameTime = 1f / 60f) => new(seed, frameTime);

    public int Seed { get; }

    public float FrameTime { get; }

    /// <summary>Frames run so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Virtual seconds run so far.</summary>
    public double Time => Frame * (double)FrameTime;

    public IReadOnlyList<SandboxWorld> Worlds => _worlds;

    /// <summary>Creates a world called <paramref name="name"/> with its own data folder and scripted input.</summary>
    public SandboxWorld AddWorld(string name, Action<World>? configure = null)
    {
        var input = new ScriptedInput();
        var folder = Path.Combine(_root, $"{_worlds.Count}-{Sanitise(name)}");
        Directory.CreateDirectory(folder);
        var world = new World(new WorldOptions
        {
            Name = name,
            Seed = unchecked((Seed * 397) ^ (_worlds.Count + 1)),
            DataDirectory = folder,
            Input = input,
        });
        var entry = new SandboxWorld(world, input, folder);
        _worlds.Add(entry);
        if (configure is not null)
        {
            using var _ = world.Enter();
            configure(world);
        }
        return entry;
    }

    /// <summary>Lets errors matching <paramref name="allowed"/> pass the end-of-test check.</summary>
    public void AllowErrors(Func<LogEntry, bool> allowed) => _allowed.Add(allowed);

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            StepOnce();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling((seconds / FrameTime) - 1e-6));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming the frame reached when it never does.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        var start = Frame;
        while (!condition())
        {
            if (Frame - start >= maxFrames)
                throw new SandboxFailure($"{what ?? "The condition"} did not hold within {maxFrames} frames (stopped at frame {Frame}, {Time:0.###} s).");
            StepOnce();
        }
    }

    /// <summary>One frame of every world, then the shared services (a server, once there is one).</summary>
    protected virtual void StepOnce()
    {
        Frame++;
        StepServer();
        BeforeWorlds();
        if (!TickWorldsInParallel || _worlds.Count < 2 || !TickInParallel())
        {
            foreach (var w in _worlds)
                w.World.Tick(FrameTime);
        }
        AfterWorlds();
    }

    protected virtual void BeforeWorlds()
    {
    }

    protected virtual void AfterWorlds()
    {
    }

    /// <summary>Errors of every world that no <see cref="AllowErrors"/> rule excuses.</summary>
    public IReadOnlyList<(string World, LogEntry Entry)> UnexpectedErrors() =>
        [.. _worlds.SelectMany(w => w.World.Log.Entries.Where(e => e.Level == LogLevel.Error && !_allowed.Exists(a => a(e))).Select(e => (w.World.Name, e)))];

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        GC.SuppressFinalize(this);
        var errors = UnexpectedErrors();
        foreach (var w in _worlds)
            w.World.Dispose();
        DisposeServices();
        DisposeServer();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
        if (errors.Count > 0)
            throw new SandboxFailure("Unexpected errors were logged:\n" + string.Join('\n', errors.Select(e => $"  {e.World} @frame {e.Entry.Frame}: {e.Entry}")));
    }

    protected virtual void DisposeServices()
    {
    }

    static string Sanitise(string name) => new([.. name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')]);
}
