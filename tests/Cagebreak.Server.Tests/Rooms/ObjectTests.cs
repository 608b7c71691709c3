/*
 * Checks what a room remembers about its objects, buffered calls and scene, and who may change
 * them. Clients act, Run lets the server relay, and a player who joins late then shows the kept
 * state through the spawns, calls and destroyed ids it is sent. An object belongs to a player or
 * to the room; the master controls room objects until it hands them over.
 */
using System.Numerics;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class ObjectTests
{
    /// <summary>
    /// A player's own object: the room-object flag is false, so it goes when its player leaves for
    /// good.
    /// </summary>
    static Spawn Avatar(int viewId) => new(viewId, "PlayerPrefab", new Vector3(1, 0, 2), Quaternion.Identity, 0, false, null);

    /// <summary>
    /// A room object, which outlives its creator's stay. It carries its template name as data so
    /// that a test can check the payload.
    /// </summary>
    static Spawn Key(int viewId, string template) => new(viewId, template, Vector3.UnitY, Quaternion.Identity, 0, true, [template]);

    static TransformStates Move(int viewId, float x) => new([new TransformState(viewId, new Vector3(x, 0, 0), Quaternion.Identity, false)]);

    [Fact]
    public void A_spawn_reaches_the_others_and_late_joiners_get_the_live_objects_in_spawn_order()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        a.Send(Avatar(1001));
        a.Send(Key(1002, "BlueKey"));
        a.Send(Key(1003, "RedKey"));
        b.Send(Avatar(2001));
        harness.Run();
        a.Send(new Destroy(1002));
        harness.Run();

        var spawned = b.Last<Spawned>();
        // Creator 1 but owner 0: A made the key, yet as a room object it belongs to no player.
        Assert.Equal((1, 0, true, "RedKey"), (spawned.Creator, spawned.Owner, spawned.IsRoomObject, spawned.Template));
        Assert.Equal(["RedKey"], spawned.Data!);
        Assert.DoesNotContain(a.All<Spawned>(), s => s.Creator == 1);

        var late = harness.JoinRoom("C", "r");
        // 1002 was destroyed before C joined, so it is left out and the rest keep their order.
        Assert.Equal([1001, 1003, 2001], late.All<Spawned>().Select(s => s.ViewId));
        Assert.Equal(new Vector3(1, 0, 2), late.All<Spawned>().First().Position);
    }

    [Fact]
    public void A_leaving_player_takes_its_objects_along_and_room_objects_stay_under_the_new_master()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        a.Send(Avatar(1001));
        a.Send(Key(1002, "BlueKey"));
        harness.Run();

        a.Send(new LeaveRoom(false));
        harness.Run();
        // Only the avatar is destroyed; the key 1002 is a room object and stays.
        Assert.Equal([1001], b.All<Destroyed>().Select(d => d.ViewId));
        Assert.Equal(2, b.Last<MasterChanged>().NewMaster);

        // The new master now controls the key: it moves and destroys it, and the old master's move no longer counts.
        var c = harness.JoinRoom("C", "r");
        Assert.Equal([1002], c.All<Spawned>().Select(s => s.ViewId));
        b.Send(Move(1002, 5), Channel.UnreliableSequenced);
        harness.Run();
        // A relay that names player 2 as sender shows that the server accepted B's move.
        Assert.Equal(2, c.Last<TransformStatesRelay>().Sender);
        b.Send(new Destroy(1002));
        harness.Run();
        Assert.Equal(1002, c.Last<Destroyed>().ViewId);
        Assert.Empty(harness.JoinRoom("D", "r").All<Spawned>());
    }

    [Fact]
    public void Buffered_calls_reach_late_joiners_in_order_and_vanish_with_their_view()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        a.Send(Key(1002, "BlueKey"));
        // Views 5 and 7 are never spawned in this test, yet buffered calls on them are kept just
        // like those on the spawned key.
        a.Send(new RpcRequest(RpcTarget.All, 0, true, 5, "RPC_SetItem", [1]));
        a.Send(new RpcRequest(RpcTarget.All, 0, true, 7, "RPC_SetItem", [2]));
        a.Send(new RpcRequest(RpcTarget.All, 0, false, 7, "RPC_OpenDoor", []));
        a.Send(new RpcRequest(RpcTarget.Others, 0, true, 1002, "RPC_Destroy", []));
        harness.Run();

        var b = harness.JoinRoom("B", "r");
        // The RPC_OpenDoor call is missing because it was not buffered. The call to Others is
        // replayed as well, and having no arguments it shows nothing after the colon.
        Assert.Equal(["5:1", "7:2", "1002:"], b.All<RpcRelay>().Select(c => $"{c.ViewId}:{string.Join(",", c.Args)}"));
        Assert.All(b.All<RpcRelay>(), c => Assert.Equal(1, c.Sender));
        // The spawn must arrive before the calls, or the joiner would get a call for a view it
        // does not have yet.
        Assert.True(b.Received.IndexOf(b.All<Spawned>().Single()) < b.Received.IndexOf(b.All<RpcRelay>().First()));

        a.Send(new Destroy(1002));
        a.Send(new Destroy(7));
        harness.Run();
        var c = harness.JoinRoom("C", "r");
        Assert.Equal([5], c.All<RpcRelay>().Select(r => r.ViewId));
        // Only 7 is announced as destroyed. 1002 came from a spawn that is simply no longer sent,
        // while 7 was never spawned through the server, so a joiner has to be told that it is
        // gone.
        Assert.Equal([7], c.All<Destroyed>().Select(d => d.ViewId));
    }

    [Fact]
    public void Loading_a_scene_sets_the_room_scene_and_forgets_the_old_scene_objects()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        a.Send(new RpcRequest(RpcTarget.All, 0, true, 5, "RPC_SetItem", [1]));
        a.Send(new Destroy(6));
        // B is not the master, so its request fails and only A's sets the scene.
        b.Send(new LoadScene(2));
        a.Send(new LoadScene(2));
        harness.Run();

        Assert.Equal(ErrorCode.NotMaster, b.Last<OperationFailed>().Code);
        Assert.Equal(2, b.Last<RoomPropertiesChanged>().Properties[WellKnownKeys.CurrentScene]);
        var late = harness.JoinRoom("C", "r");
        Assert.Equal(2, late.Last<JoinedRoom>().Properties[WellKnownKeys.CurrentScene]);
        // The buffered call on 5 and the destroyed id 6 belonged to the old scene, and neither is
        // passed on to a joiner.
        Assert.False(late.Has<RpcRelay>());
        Assert.False(late.Has<Destroyed>());
    }

    [Fact]
    public void Ownership_moves_only_at_the_controllers_word()
    {
        using var harness = new ServerHarness();
        var a = harness.CreateRoom("A", "r");
        var b = harness.JoinRoom("B", "r");
        a.Send(Key(1002, "BlueKey"));
        harness.Run();

        // B asks for the key itself, but A controls it as master, so B is refused.
        b.Send(new TransferOwnership(1002, 2));
        harness.Run();
        Assert.Equal(ErrorCode.NotAllowed, b.Last<OperationFailed>().Code);

        a.Send(new TransferOwnership(1002, 2));
        harness.Run();
        Assert.Equal(new OwnershipChanged(1002, 2), b.Last<OwnershipChanged>());
        b.Send(Move(1002, 3), Channel.UnreliableSequenced);
        harness.Run();
        Assert.Equal(2, a.Last<TransformStatesRelay>().Sender);

        // A room object handed to a player goes back to the room when that player leaves.
        b.Send(new LeaveRoom(false));
        harness.Run();
        // Owner 0 means the room.
        Assert.Equal(new OwnershipChanged(1002, 0), a.Last<OwnershipChanged>());
        Assert.False(a.Has<Destroyed>());
    }
}
