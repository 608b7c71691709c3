/*
 * Checks that pausing message dispatch and changing scenes lose no messages and keep them in
 * order. Each test starts a seeded sandbox, brings clients into one room through NetFixture, and
 * advances time only with the sandbox's run calls. The client's IsMessageQueueRunning flag is the
 * common thread: tests switch it by hand, or LoadLevel clears it until the new scene is built.
 */
using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class DispatchAndSceneTests
{
    [Fact]
    public void Paused_dispatch_holds_messages_in_order_and_keeps_the_connection_alive()
    {
        using var sandbox = Sandbox.Start(seed: 71);
        var w = sandbox.Room("Ann", "Bob");
        var bob = w[1].Net();
        bob.IsMessageQueueRunning = false;

        for (var i = 0; i < 5; i++)
        {
            w[0].Net().RaiseEvent(1, new object[] { i });
            w[0].Net().CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["n"] = i });
            sandbox.RunFrames(1);
        }
        // Ten seconds of silence would drop a connection that stopped being pumped.
        sandbox.RunSeconds(12);

        Assert.Empty(w[1].Recorder().Events);
        Assert.False(bob.CurrentRoom!.CustomProperties.ContainsKey("n"));
        // Five rounds of one event and one property change make ten. Property changes wait in the
        // same queue as events, which is why the room still shows no "n".
        Assert.Equal(10, bob.QueuedMessages);
        Assert.True(bob.Ping > 0);

        bob.IsMessageQueueRunning = true;
        sandbox.RunFrames(1);
        // A single frame drains the whole backlog. The property ends at 4 because the five held
        // changes are applied in the order they were sent.
        Assert.Equal([0, 1, 2, 3, 4], w[1].Recorder().Events.Select(e => (int)((object[])e.CustomData!)[0]));
        Assert.Equal(4, bob.CurrentRoom.CustomProperties["n"]);
        Assert.True(bob.IsConnected);
    }

    [Fact]
    public void With_scene_sync_the_others_follow_the_masters_scene_and_miss_nothing_sent_for_it()
    {
        using var sandbox = Sandbox.Start(seed: 72);
        var w = sandbox.Room("Ann", "Bob");
        foreach (var c in w)
            c.Net().AutomaticallySyncScene = true;

        var ann = w[0].Net();
        ann.LoadLevel(2);
        sandbox.RunFrames(1);
        // Right after its scene is built, the master sends to the new scene's objects and spawns into it.
        w[0].Chest().GetComponent<NetworkView>()!.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.AllBuffered, 1);
        var avatar = ann.Instantiate(NetFixture.Avatar, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        sandbox.RunFrames(10);

        Assert.All(w, c => Assert.Equal(2, c.World.Scenes.ActiveScene!.BuildIndex));
        Assert.Equal(["Hit 1"], w[1].Chest().Calls);
        Assert.NotNull(w[1].Net().GetView(avatar.ViewId));
        Assert.True(w[1].Net().IsMessageQueueRunning);

        var cid = sandbox.JoinConfigured("Cid", world => world.Network().AutomaticallySyncScene = true);
        cid.Net().JoinRoom("r");
        // The scene index must be tested first: until Cid is in scene 2 there is no chest for
        // Chest() to find. His single call can only be the buffered one, sent before he joined.
        sandbox.RunUntil(() => cid.World.Scenes.ActiveScene?.BuildIndex == 2 && cid.Chest().Calls.Count == 1, 300, "Cid following into scene 2");
        Assert.NotNull(cid.Net().GetView(avatar.ViewId));
    }

    [Fact]
    public void Without_scene_sync_a_client_stays_in_its_scene()
    {
        using var sandbox = Sandbox.Start(seed: 73);
        var w = sandbox.Room("Ann", "Bob");
        // Only the master opts in. Following is each client's own choice, so Bob stays in scene 0.
        w[0].Net().AutomaticallySyncScene = true;
        w[0].Net().LoadLevel(2);
        sandbox.RunFrames(10);
        Assert.Equal(2, w[0].World.Scenes.ActiveScene!.BuildIndex);
        Assert.Equal(0, w[1].World.Scenes.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void Loading_a_scene_holds_messages_until_it_is_built()
    {
        using var sandbox = Sandbox.Start(seed: 74);
        var w = sandbox.Room("Ann", "Bob");
        // Ann loads the scene by herself, so she has a chest to send from while Bob is still
        // without one.
        w[0].World.Scenes.LoadSceneNow(1);
        var bob = w[1].Net();

        bob.LoadLevel(1);
        // The queue stops inside LoadLevel, before any frame runs, so nothing can arrive between
        // the request and the load. It starts again by itself.
        Assert.False(bob.IsMessageQueueRunning);
        w[0].Chest().GetComponent<NetworkView>()!.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.Others, 4);
        sandbox.RunFrames(5);

        Assert.True(bob.IsMessageQueueRunning);
        Assert.Equal(["Hit 4"], w[1].Chest().Calls);
    }
}
