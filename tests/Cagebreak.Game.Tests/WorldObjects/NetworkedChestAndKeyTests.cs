/*
 * Checks that chests and keys stay the same on several clients sharing one room, including a
 * client that joins late. Room gathers named players who have each loaded the facility, and the
 * first of them is the master. A test acts on one client's copy, runs frames so that messages can
 * travel, and then reads the copies in the other worlds. Objects are matched across worlds by
 * network view id, never by reference.
 */
using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.WorldObjects;

public sealed class NetworkedChestAndKeyTests
{
    const int Facility = 1;

    static SandboxWorld Player(Sandbox sandbox, string name) =>
        sandbox.Join(name, configure: w =>
        {
            // The facility is registered and loaded while the client is being configured, so its
            // chests exist before the client enters a room.
            w.Scenes.Register(Facility, "facility", world => FacilityLevel.Build(world));
            w.Scenes.LoadSceneNow(Facility);
        });

    static SandboxWorld[] Room(Sandbox sandbox, params string[] names) => SharedRoom.Gather(sandbox, Player, names);

    static void Enter(Sandbox sandbox, SandboxWorld w) => SharedRoom.Enter(sandbox, w);

    /// <summary>
    /// Scene view ids depend on the chest's index, so the same index finds the matching chest in
    /// any client's world.
    /// </summary>
    static ChestManager Chest(SandboxWorld w, int index) =>
        w.World.Network().GetView(SceneViewIds.Chest(index))!.GetComponent<ChestManager>()!;

    [Fact]
    public void Items_put_in_by_the_master_reach_everybody_and_a_player_who_joins_later()
    {
        using var sandbox = Sandbox.Start(seed: 61);
        var w = Room(sandbox, "Ann", "Bob");

        // The chests are filled out of order, which shows that items are tied to the index. Chests
        // 4, 0 and 2 get types 1, 2 and 3, so reading by index gives 2, 0, 3, 0, 1, 0, with 0 for
        // an empty chest.
        Chest(w[0], 4).SetItem(1);
        Chest(w[0], 0).SetItem(2);
        Chest(w[0], 2).SetItem(3);
        sandbox.RunFrames(5);
        var cid = Player(sandbox, "Cid");
        Enter(sandbox, cid);
        sandbox.RunFrames(5);

        foreach (var client in w.Append(cid))
        {
            var chests = Enumerable.Range(0, 6).Select(i => Chest(client, i)).ToArray();
            Assert.Equal([true, false, true, false, true, false], chests.Select(c => c.hasItem));
            Assert.Equal([2, 0, 3, 0, 1, 0], chests.Select(c => c.itemType));
        }
    }

    [Fact]
    public void A_chest_opened_on_one_client_opens_on_every_client()
    {
        using var sandbox = Sandbox.Start(seed: 62);
        var w = Room(sandbox, "Ann", "Bob");
        Chest(w[0], 3).SetItem(2);
        sandbox.RunFrames(5);

        Chest(w[1], 3).OpenDoor();
        sandbox.RunSeconds(1);

        Assert.All(w, c => Assert.True(Chest(c, 3).isOpen));
        Assert.All(w, c => Assert.NotNull(Chest(c, 3).go2));
        Assert.All(w, c => Assert.False(Chest(c, 2).isOpen));
        // The display copy is each client's own, never a networked object.
        Assert.All(w, c => Assert.Null(Chest(c, 3).go2!.GetComponent<NetworkView>()));
    }

    /// <summary>
    /// The sandbox is returned still running, so the caller has to dispose it. The wait ensures
    /// that Bob has his copy of the key before a test acts on it through the returned view id.
    /// </summary>
    static (Sandbox Sandbox, SandboxWorld[] Worlds, int KeyView) KeyInRoom(int seed)
    {
        var sandbox = Sandbox.Start(seed);
        var w = Room(sandbox, "Ann", "Bob");
        var key = w[0].World.Network().InstantiateRoomObject(SurvivorKey.Green.Template, new Vector3(0, 1, 0), Quaternion.Identity)!;
        var view = key.GetComponent<NetworkView>()!.ViewId;
        sandbox.RunUntil(() => w[1].World.Network().GetView(view) is not null, 300, "the key reaching Bob");
        return (sandbox, w, view);
    }

    [Fact]
    public void A_destroy_call_run_on_a_client_that_is_not_master_does_nothing()
    {
        var (sandbox, w, view) = KeyInRoom(63);
        using var _ = sandbox;

        // The method is called directly on Bob's copy and not sent to anyone. Bob is not the
        // master, so the key must survive in both worlds.
        using (w[1].World.Enter())
            w[1].World.Network().GetView(view)!.GetComponent<KeyType>()!.RPC_Destroy();
        sandbox.RunFrames(10);

        Assert.All(w, c => Assert.NotNull(c.World.Network().GetView(view)));
        Assert.All(w, c => Assert.False(c.World.Network().GetView(view)!.IsDestroyed));
    }

    [Fact]
    public void A_pick_up_on_a_client_that_is_not_master_removes_the_key_everywhere_and_for_later_joiners()
    {
        var (sandbox, w, view) = KeyInRoom(64);
        using var _ = sandbox;

        // Unlike a direct RPC_Destroy, NetworkDestroy called by Bob does remove the key for all.
        // Cid joins only afterwards, which shows that the room does not hand a removed key to
        // newcomers.
        using (w[1].World.Enter())
            w[1].World.Network().GetView(view)!.GetComponent<KeyType>()!.NetworkDestroy();
        sandbox.RunFrames(10);
        var cid = Player(sandbox, "Cid");
        Enter(sandbox, cid);
        sandbox.RunFrames(10);

        Assert.All(w.Append(cid), c => Assert.Null(c.World.Network().GetView(view)));
    }
}
