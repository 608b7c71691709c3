using Cagebreak.Game.App;
using Cagebreak.Game.Monitor;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Monitor;

/// <summary>
/// Clients in one room, each in a small scene that holds only the monitor's networked object, reporting the
/// pings a test chooses. A request counter on the same object sees every hand-over request a client receives.
/// </summary>
internal sealed class MonitorRoom : IDisposable
{
    public const int SceneIndex = 40;

    readonly Dictionary<World, int> _pings = [];

    public MonitorRoom(int seed, params (string Name, int Ping)[] players)
    {
        // Twenty frames a second: the monitor works in seconds, and a minute of play stays quick.
        Sandbox = Sandbox.Start(seed, frameTime: 0.05f);
        Clients = SharedRoom.Gather(Sandbox, (s, n) => s.Join(n, configure: Register), [.. players.Select(p => p.Name)]);
        for (var i = 0; i < players.Length; i++)
            _pings[Clients[i].World] = players[i].Ping;
        foreach (var c in Clients)
            c.World.Scenes.LoadScene(SceneIndex);
        Sandbox.RunFrames(2);
    }

    public Sandbox Sandbox { get; }

    public SandboxWorld[] Clients { get; }

    public SandboxWorld this[int i] => Clients[i];

    /// <summary>Changes what <paramref name="w"/> reports from its next report on.</summary>
    public void SetPing(SandboxWorld w, int ping) => _pings[w.World] = ping;

    /// <summary>A late joiner enters the room and its scene.</summary>
    public SandboxWorld Enter(string name, int ping)
    {
        var w = Sandbox.Join(name, configure: Register);
        _pings[w.World] = ping;
        SharedRoom.Enter(Sandbox, w);
        w.World.Scenes.LoadScene(SceneIndex);
        Sandbox.RunFrames(2);
        return w;
    }

    void Register(World world) => world.Scenes.Register(SceneIndex, "Monitor", w =>
    {
        var o = new GameObject(w, "MasterClientMonitor");
        o.AddComponent(new NetworkView { ViewId = SceneViewIds.MasterClientMonitor });
        o.AddComponent(new MasterClientMonitor { PingSource = () => _pings[w] });
        o.AddComponent<RequestCounter>();
    });

    public void Dispose() => Sandbox.Dispose();
}

/// <summary>Counts the hand-over requests that reach this client's copy of the monitor's object.</summary>
public sealed class RequestCounter : Component
{
    public int Requests { get; private set; }

    public void RPC_RequestMasterClient(NetworkPlayer requestor, NetworkMessageInfo info) => Requests++;
}

/// <summary>Counts the master switches a client hears.</summary>
internal sealed class SwitchCounter : IInRoomCallbacks
{
    public List<int> Switches { get; } = [];

    public void OnMasterClientSwitched(NetworkPlayer newMasterClient) => Switches.Add(newMasterClient.Number);
}

internal static class MonitorAccess
{
    public static MasterClientMonitor Monitor(this SandboxWorld w) =>
        w.World.FindObjectOfType<MasterClientMonitor>(includeInactive: true) ?? throw new SandboxFailure($"{w.World.Name} has no monitor.");

    public static RequestCounter Counter(this SandboxWorld w) =>
        w.World.FindObjectOfType<RequestCounter>() ?? throw new SandboxFailure($"{w.World.Name} has no request counter.");

    public static int MasterNumber(this SandboxWorld w) => w.Net().CurrentRoom!.MasterClientId;

    public static int Number(this SandboxWorld w) => w.Net().LocalPlayer.Number;

    /// <summary>How many reports of <paramref name="of"/> <paramref name="w"/> holds.</summary>
    public static int Reports(this SandboxWorld w, SandboxWorld of) =>
        w.Monitor().PlayerPings.FirstOrDefault(p => p.Player.Number == of.Number())?.Pings.Count ?? 0;
}
