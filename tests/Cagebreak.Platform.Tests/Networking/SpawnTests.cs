/*
 * Checks the life of networked objects: who may spawn, own and destroy them, and what other and
 * later clients see of them. An object exists at once in the spawner's world and reaches the
 * others as the sandbox runs, so tests advance frames before looking at remote copies. Copies are
 * matched by ViewId, through GetView, which gives null for an unknown object, or through Copy.
 * Avatars belong to the player who spawned them, whereas room objects are controlled by whoever is
 * master.
 */
using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class SpawnTests
{
    [Fact]
    public void A_spawned_object_exists_everywhere_owned_by_its_spawner()
    {
        using var sandbox = Sandbox.Start(seed: 41);
        var w = sandbox.Room("Ann", "Bob");
        var go = w[1].Net().Instantiate(NetFixture.Avatar, new Vector3(1, 2, 3), Quaternion.Identity, data: [7, "x"]);
        var view = go!.GetComponent<NetworkView>()!;
        Assert.Equal(2001, view.ViewId);
        // Bob's own object is there as soon as Instantiate returns; Ann's copy has to be waited
        // for.
        sandbox.RunUntil(() => w[0].Net().GetView(view.ViewId) is not null, 300);

        var copy = w[0].Copy(view);
        Assert.Equal((2, 2, false), (copy.OwnerActorNr, copy.CreatorActorNr, copy.IsRoomObject));
        Assert.True(view.IsMine);
        Assert.False(copy.IsMine);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(new object?[] { 7, "x" }, copy.InstantiationData);
        Assert.Equal(2, copy.Owner!.Number);
        Assert.Equal(2, copy.Controller!.Number);
    }

    [Fact]
    public void Only_the_owner_destroys_its_object_and_the_destruction_reaches_everybody()
    {
        using var sandbox = Sandbox.Start(seed: 42);
        var w = sandbox.Room("Ann", "Bob");
        var view = sandbox.SpawnAvatar(w[1], Vector3.Zero, w);

        // Ann is the master, yet that gives her no right over Bob's avatar: her request leaves
        // even her own copy in place.
        w[0].Net().Destroy(w[0].Copy(view));
        sandbox.RunFrames(5);
        Assert.NotNull(w[0].Net().GetView(view.ViewId));

        w[1].Net().Destroy(view.GameObject);
        sandbox.RunFrames(5);
        Assert.All(w, c => Assert.Null(c.Net().GetView(view.ViewId)));
        Assert.True(view.GameObject.IsDestroyed);
    }

    [Fact]
    public void Room_objects_belong_to_the_master_and_pass_to_the_next_one()
    {
        using var sandbox = Sandbox.Start(seed: 43);
        var w = sandbox.Room("Ann", "Bob", "Cid");
        // Bob is not the master, so his request for a room object yields null.
        Assert.Null(w[1].Net().InstantiateRoomObject(NetFixture.Avatar, Vector3.Zero, Quaternion.Identity));
        var key = sandbox.SpawnAvatar(w[0], Vector3.Zero, w, roomObject: true);
        var annsAvatar = sandbox.SpawnAvatar(w[0], Vector3.One, w);

        Assert.Equal([true, false, false], w.Select(c => c.Copy(key).IsMine));
        w[0].Net().LeaveRoom(becomeInactive: false);
        sandbox.RunUntil(() => w[1].Net().IsMasterClient, 300);
        // The wait above watches only Bob, so these frames give Cid time to learn of the change as
        // well.
        sandbox.RunFrames(3);

        Assert.True(w[1].Copy(key).IsMine);
        Assert.False(w[2].Copy(key).IsMine);
        // Ann's avatar goes with her, while the room object stays and passes to Bob. In Ann's own
        // world everything networked is gone, the room object included.
        Assert.Null(w[1].Net().GetView(annsAvatar.ViewId));
        Assert.Null(w[2].Net().GetView(annsAvatar.ViewId));
        Assert.Empty(w[0].Net().Views);
        Assert.True(key.GameObject.IsDestroyed);

        w[1].Net().Destroy(w[1].Copy(key));
        sandbox.RunFrames(5);
        Assert.Null(w[2].Net().GetView(key.ViewId));
    }

    [Fact]
    public void A_late_joiner_gets_every_live_object_and_not_the_destroyed_ones()
    {
        using var sandbox = Sandbox.Start(seed: 44);
        var w = sandbox.Room("Ann", "Bob");
        w[0].World.Scenes.LoadSceneNow(1);
        w[1].World.Scenes.LoadSceneNow(1);
        var avatar = sandbox.SpawnAvatar(w[1], new Vector3(5, 0, 0), w);
        var key = sandbox.SpawnAvatar(w[0], Vector3.Zero, w, roomObject: true);
        var gone = sandbox.SpawnAvatar(w[0], Vector3.Zero, w, roomObject: true);
        w[0].Net().Destroy(gone);
        // The chest comes with the scene, so Cid's own scene load creates it again. Its removal
        // therefore has to be passed on to late joiners, not merely left out of the objects they
        // are sent.
        w[0].Net().Destroy(w[0].Net().GetView(NetFixture.ChestViewId)!);
        sandbox.RunFrames(5);

        var cid = sandbox.JoinConfigured("Cid", world => world.Scenes.LoadSceneNow(1));
        cid.Net().JoinRoom("r");
        sandbox.RunUntil(() => cid.Net().GetView(key.ViewId) is not null, 300);
        // The wait ends once key exists, so the extra frames let a wrongly replayed object or a
        // pending removal show up before the null checks.
        sandbox.RunFrames(3);

        Assert.Equal(new Vector3(5, 0, 0), cid.Copy(avatar).Transform.Position);
        Assert.Equal(2, cid.Copy(avatar).OwnerActorNr);
        Assert.True(cid.Copy(key).IsRoomObject);
        Assert.Null(cid.Net().GetView(gone.ViewId));
        Assert.Null(cid.Net().GetView(NetFixture.ChestViewId));
        Assert.Null(cid.World.Find("chest"));
    }

    [Fact]
    public void Spawning_outside_a_room_is_refused_and_everything_is_mine()
    {
        using var sandbox = Sandbox.Start(seed: 45);
        var ann = sandbox.JoinConfigured("Ann");
        Assert.Null(ann.Net().Instantiate(NetFixture.Avatar, Vector3.Zero, Quaternion.Identity));
        // Instantiating through the world instead of the network still works outside a room, and
        // the view then counts as the local player's.
        var local = ann.World.Instantiate(NetFixture.Avatar);
        Assert.True(local.GetComponent<NetworkView>()!.IsMine);
    }

    [Fact]
    public void Ownership_can_be_handed_to_another_player()
    {
        using var sandbox = Sandbox.Start(seed: 46);
        var w = sandbox.Room("Ann", "Bob");
        var key = sandbox.SpawnAvatar(w[0], Vector3.Zero, w, roomObject: true);

        // The new owner is given as Ann's entry for player 2. The call is made by Ann, who
        // controls the room object as master.
        Assert.True(key.TransferOwnership(w[0].Net().CurrentRoom!.GetPlayer(2)));
        sandbox.RunFrames(5);

        Assert.True(w[1].Copy(key).IsMine);
        Assert.False(key.IsMine);
    }
}
