/*
 * Takes clients through connecting, meeting in a room, spawning, calling and leaving, and through
 * a refused connection. Client builds a world pointed at the embedded server and adds it to a
 * shared list; SpinUntil ticks every world in that list until a condition holds, so a network step
 * in a test is a request followed by a wait. Dispose then closes the worlds and the server.
 */
using System.Diagnostics;
using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Server.Hosting;

namespace Cagebreak.Platform.Tests.Networking;

/// <summary>The core flow over real UDP on 127.0.0.1, against the server the desktop embeds.</summary>
public sealed class UdpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests share neither the server nor the worlds.
    /// </summary>
    readonly EmbeddedServer _server = EmbeddedServer.Start();
    readonly List<World> _worlds = [];

    World Client(string name)
    {
        var world = new World(new WorldOptions { Name = name });
        NetFixture.Configure(world);
        var net = world.Network();
        net.Settings.Host = _server.Host;
        net.Settings.Port = _server.Port;
        net.NickName = name;
        // A world left out of this list would be neither ticked by SpinUntil nor disposed.
        _worlds.Add(world);
        return world;
    }

    /// <summary>Ticks every client until <paramref name="condition"/> holds; bounded, it never sleeps.</summary>
    void SpinUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 2_000_000 && clock.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition())
                return;
            foreach (var world in _worlds)
                world.Tick(1f / 60);
            // Lets other threads that are ready to run have a turn between rounds.
            Thread.Yield();
        }
        Assert.Fail($"{what} did not happen over UDP ({clock.Elapsed.TotalSeconds:0.0} s).");
    }

    [Fact]
    public void Two_clients_meet_in_a_room_spawn_call_and_raise_events_over_udp()
    {
        var ann = Client("Ann");
        var bob = Client("Bob");
        ann.Network().ConnectUsingSettings();
        bob.Network().ConnectUsingSettings();
        SpinUntil(() => ann.Network().IsConnectedAndReady && bob.Network().IsConnectedAndReady, "connecting");

        ann.Network().CreateRoom("udp", new RoomOptions { MaxPlayers = 2 });
        SpinUntil(() => ann.Network().InRoom, "creating the room");
        bob.Network().JoinRandomRoom();
        SpinUntil(() => bob.Network().InRoom && ann.Network().CurrentRoom!.PlayerCount == 2, "joining the room");

        var avatar = bob.Network().Instantiate(NetFixture.Avatar, new Vector3(1, 0, 0), Quaternion.Identity)!.GetComponent<NetworkView>()!;
        // The spawn has to arrive before Ann's view is looked up below, or the lookup by id finds
        // nothing.
        SpinUntil(() => ann.Network().GetView(avatar.ViewId) is not null, "the spawn");
        avatar.Rpc(nameof(RpcProbe.RPC_Speed), RpcTarget.All, 2.5f);
        ann.Network().RaiseEvent(4, new object[] { 1 });
        var annCopy = ann.Network().GetView(avatar.ViewId)!.GetComponent<RpcProbe>()!;
        SpinUntil(() => annCopy.Calls.Count == 1 && bob.FindObjectOfType<NetRecorder>()!.Events.Count == 1, "the call and the event");

        avatar.Transform.Position = new Vector3(4, 0, 0);
        // The position reaches Ann through later states, so the test waits for it to come within
        // 0.01 instead of checking once.
        SpinUntil(() => Vector3.Distance(annCopy.Transform.Position, new Vector3(4, 0, 0)) < 0.01f, "the transform state");

        Assert.Equal(["Speed 2.5"], annCopy.Calls);
        Assert.Equal(1, (int)((object[])bob.FindObjectOfType<NetRecorder>()!.Events[0].CustomData!)[0]);
        Assert.True(ann.Network().IsMasterClient);
        Assert.True(ann.Network().TimeSamples > 0);

        bob.Network().LeaveRoom(becomeInactive: false);
        // Leaving for good must both lower the player count and remove Bob's avatar from Ann's
        // world.
        SpinUntil(() => ann.Network().CurrentRoom!.PlayerCount == 1 && ann.Network().GetView(avatar.ViewId) is null, "Bob leaving");
        Assert.False(_server.Faulted);
        Assert.DoesNotContain(_worlds.SelectMany(w => w.Log.Entries), e => e.Level == Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_client_of_another_version_is_refused_over_udp()
    {
        var old = Client("Old");
        old.Network().GameVersion = "0.1";
        old.Network().ConnectUsingSettings();
        SpinUntil(() => old.Network().State == NetworkClientState.Disconnected, "the refusal");
        Assert.Equal(DisconnectCause.VersionMismatch, old.Network().LastDisconnectCause);
    }

    public void Dispose()
    {
        // Clients go first, while the server they talk to still exists.
        foreach (var world in _worlds)
            world.Dispose();
        _server.Dispose();
    }
}
