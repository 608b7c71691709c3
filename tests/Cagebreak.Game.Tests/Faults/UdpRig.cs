using System.Diagnostics;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>
/// Game clients over real UDP on 127.0.0.1. The worlds run about 60 frames a second of wall-clock time, as
/// the sockets and any simulated delay need real time; every wait is bounded and fails rather than hangs.
/// </summary>
sealed class UdpRig : IDisposable
{
    const double FrameSeconds = 1.0 / 60;
    readonly List<World> _worlds = [];
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly string _folder = Directory.CreateTempSubdirectory("cagebreak-udp").FullName;
    TimeSpan _last;

    public IReadOnlyList<World> Worlds => _worlds;

    /// <summary>A client of the server at 127.0.0.1:<paramref name="port"/>, with the game's content, not yet connected.</summary>
    public World AddClient(string name, int port, LiteNetSettings transport)
    {
        var world = new World(new WorldOptions { Name = name, Seed = _worlds.Count + 1, DataDirectory = Path.Combine(_folder, name) });
        using (world.Enter())
        {
            GameContent.Register(world);
            var net = world.Network();
            net.Settings.Host = "127.0.0.1";
            net.Settings.Port = port;
            net.TransportFactory = () => new LiteNetClientTransport(transport);
            net.NickName = name;
        }
        _worlds.Add(world);
        return world;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing after <paramref name="limit"/> of wall-clock time.</summary>
    public void Until(Func<bool> condition, TimeSpan limit, string what)
    {
        var deadline = _clock.Elapsed + limit;
        while (!condition())
        {
            if (_clock.Elapsed > deadline)
                Assert.Fail($"{what} did not happen within {limit.TotalSeconds:0.#} s over UDP.");
            Frame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of wall-clock time.</summary>
    public void Run(double seconds)
    {
        var end = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
        Until(() => _clock.Elapsed >= end, TimeSpan.FromSeconds(seconds + 1), "the wait");
    }

    void Frame()
    {
        var next = _last + TimeSpan.FromSeconds(FrameSeconds);
        var wait = next - _clock.Elapsed;
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
        var now = _clock.Elapsed;
        var dt = (float)Math.Min((now - _last).TotalSeconds, 0.1);
        _last = now;
        foreach (var world in _worlds)
            world.Tick(dt);
    }

    /// <summary>Connects every client and brings them into room "udp" (the first creates it) and into the match scene.</summary>
    public void EnterMatch(IDictionary<string, object?> properties, byte capacity)
    {
        foreach (var world in _worlds)
            world.Network().ConnectUsingSettings();
        Until(() => _worlds.All(w => w.Network().IsConnectedAndReady), TimeSpan.FromSeconds(10), "connecting");
        foreach (var world in _worlds)
        {
            var net = world.Network();
            var loader = new LoadOnJoin(net);
            net.AddCallbackTarget(loader);
            if (world == _worlds[0])
                net.CreateRoom("udp", new RoomOptions { MaxPlayers = capacity, CustomRoomProperties = new Dictionary<string, object?>(properties) });
            else
                net.JoinRoom("udp");
            Until(() => world.FindObjectOfType<MyGameManager>() is not null, TimeSpan.FromSeconds(10), $"{world.Name} entering the match");
            net.RemoveCallbackTarget(loader);
        }
    }

    sealed class LoadOnJoin(NetworkClient net) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => net.LoadLevel(SceneIndex.Match);
    }

    public static T In<T>(World world, Func<T> make)
    {
        using var _ = world.Enter();
        return make();
    }

    /// <summary>Lines that carry an exception, of every client.</summary>
    public IEnumerable<string> Exceptions() =>
        _worlds.SelectMany(w => w.Log.Entries.Where(e => e.Exception is not null).Select(e => $"{w.Name}: {e}"));

    public void Dispose()
    {
        foreach (var world in _worlds)
            world.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
