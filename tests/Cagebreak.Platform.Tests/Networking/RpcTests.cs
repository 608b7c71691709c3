/*
 * Checks which clients run a remote call, when, in what order and with which arguments. Most tests
 * build a three-player room through AvatarOfBob, send with Rpc on one client's view, advance some
 * frames, and read the RpcProbe log of each world's own copy through Calls. Since a view object
 * belongs to one world, calling Rpc on Bob's view sends as player 2, while w[0].Copy(view).Rpc
 * sends as Ann, who is player 1 and master. The buffered-call tests build their own rooms, because
 * there a client has to join late.
 */
using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class RpcTests
{
    /// <summary>
    /// The returned view is the copy in Bob's world, w[1], so calls made on it are sent by player
    /// 2, who owns the avatar but is not the master. The caller takes over the sandbox and has to
    /// dispose it, hence the using line at the top of the tests.
    /// </summary>
    static (Sandbox Sandbox, SandboxWorld[] Worlds, NetworkView View) AvatarOfBob(int seed)
    {
        var sandbox = Sandbox.Start(seed);
        var w = sandbox.Room("Ann", "Bob", "Cid");
        var view = sandbox.SpawnAvatar(w[1], Vector3.Zero, w);
        return (sandbox, w, view);
    }

    /// <summary>
    /// Looks up this world's counterpart of the view, so any client's view can be passed in. It
    /// needs that copy to exist and to carry an RpcProbe.
    /// </summary>
    static List<string> Calls(SandboxWorld w, NetworkView view) => w.Copy(view).GetComponent<RpcProbe>()!.Calls;

    [Fact]
    public void A_call_to_all_runs_at_once_on_the_sender_and_next_on_everybody_else()
    {
        var (sandbox, w, view) = AvatarOfBob(11);
        using var _ = sandbox;

        view.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.All, 3);
        // No frame has run yet, so Bob's entry can only come from a direct local call, while Ann's
        // log is still empty.
        Assert.Equal(["Hit 3"], Calls(w[1], view));
        Assert.Empty(Calls(w[0], view));

        sandbox.RunFrames(3);
        Assert.All(w, c => Assert.Equal(["Hit 3"], Calls(c, view)));
    }

    /// <summary>
    /// The flags follow the order Ann, Bob, Cid, and Bob is the sender. Others therefore leaves out
    /// the middle one, and MasterClient picks only Ann.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.Others, new[] { true, false, true })]
    [InlineData(RpcTarget.MasterClient, new[] { true, false, false })]
    [InlineData(RpcTarget.All, new[] { true, true, true })]
    public void Targets_choose_who_runs_the_call(RpcTarget target, bool[] ran)
    {
        var (sandbox, w, view) = AvatarOfBob(12);
        using var _ = sandbox;

        view.Rpc(nameof(RpcProbe.RPC_Hit), target, 1);
        sandbox.RunFrames(5);

        // Comparing with exactly 1 also catches a call that runs twice on a target, not just one
        // that is missing.
        Assert.Equal(ran, w.Select(c => Calls(c, view).Count == 1));
    }

    [Fact]
    public void The_master_calling_the_master_runs_it_once_at_once()
    {
        var (sandbox, w, view) = AvatarOfBob(13);
        using var _ = sandbox;

        w[0].Copy(view).Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.MasterClient, 5);
        Assert.Equal(["Hit 5"], Calls(w[0], view));
        sandbox.RunFrames(5);
        // The same check after some frames shows that the call is not delivered to the master a
        // second time over the network.
        Assert.Equal(["Hit 5"], Calls(w[0], view));
        Assert.Empty(Calls(w[1], view));
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player_with_the_server_stamped_sender()
    {
        var (sandbox, w, view) = AvatarOfBob(14);
        using var _ = sandbox;
        var cid = w[2].Net().LocalPlayer;
        // The target is Ann's own entry for Cid, not the object from Cid's world, because each
        // client keeps its own player list.
        var cidSeenByAnn = w[0].Net().CurrentRoom!.GetPlayer(cid.Number)!;

        w[0].Copy(view).Rpc(nameof(RpcProbe.RPC_Mark), cidSeenByAnn, "x");
        w[0].Copy(view).Rpc(nameof(RpcProbe.RPC_Mark), w[0].Net().LocalPlayer, "self");
        sandbox.RunFrames(5);

        // The second call targets its own sender, so Ann logs only self and Cid only x, both
        // stamped with Ann's number 1.
        Assert.Equal(["Mark self from 1"], Calls(w[0], view));
        Assert.Empty(Calls(w[1], view));
        Assert.Equal(["Mark x from 1"], Calls(w[2], view));
    }

    [Fact]
    public void A_player_argument_arrives_as_that_players_entry()
    {
        var (sandbox, w, view) = AvatarOfBob(15);
        using var _ = sandbox;

        view.Rpc(nameof(RpcProbe.RPC_Requestor), RpcTarget.All, w[1].Net().LocalPlayer);
        sandbox.RunFrames(5);

        Assert.All(w, c => Assert.Equal(["Requestor 2"], Calls(c, view)));
    }

    [Fact]
    public void Buffered_calls_reach_a_late_joiner_in_order_and_vanish_with_their_object()
    {
        using var sandbox = Sandbox.Start(seed: 16);
        var w = sandbox.Room("Ann", "Bob");
        var kept = sandbox.SpawnAvatar(w[0], Vector3.Zero, w);
        var gone = sandbox.SpawnAvatar(w[0], Vector3.One, w);
        // Only the first and third calls are buffered, so Cid, joining later, gets Hit 1 and Hit 3
        // but not Hit 2. Bob was present for all three. Ann sent them, so OthersBuffered skips her
        // and she ends with Hit 1 and Hit 2.
        kept.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.AllBuffered, 1);
        kept.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.All, 2);
        kept.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.OthersBuffered, 3);
        gone.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.AllBuffered, 4);
        sandbox.RunFrames(3);
        w[0].Net().Destroy(gone);
        sandbox.RunFrames(3);

        var cid = sandbox.JoinConfigured("Cid");
        cid.Net().JoinRoom("r");
        // The view can exist before its buffered calls have run, so a few more frames follow
        // before the log is read.
        sandbox.RunUntil(() => cid.Net().GetView(kept.ViewId) is not null, 300);
        sandbox.RunFrames(3);

        Assert.Equal(["Hit 1", "Hit 3"], Calls(cid, kept));
        Assert.Null(cid.Net().GetView(gone.ViewId));
        Assert.Equal(["Hit 1", "Hit 2", "Hit 3"], Calls(w[1], kept));
        Assert.Equal(["Hit 1", "Hit 2"], Calls(w[0], kept));
    }

    [Fact]
    public void Buffered_calls_on_a_scene_object_reach_a_late_joiner()
    {
        using var sandbox = Sandbox.Start(seed: 17);
        var w = sandbox.Room("Ann");
        w[0].World.Scenes.LoadSceneNow(1);
        var chest = w[0].Net().GetView(NetFixture.ChestViewId)!;
        chest.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.AllBuffered, 9);

        // Bob loads the scene before he joins, so the chest already exists in his world when the
        // buffered call arrives.
        var bob = sandbox.JoinConfigured("Bob", world => world.Scenes.LoadSceneNow(1));
        bob.Net().JoinRoom("r");
        sandbox.RunUntil(() => bob.Chest().Calls.Count == 1, 300);

        Assert.Equal(["Hit 9"], bob.Chest().Calls);
        Assert.Equal(["Hit 9"], w[0].Chest().Calls);
    }

    [Theory]
    [InlineData(nameof(RpcProbe.RPC_Speed), 2)]
    [InlineData(nameof(RpcProbe.RPC_Speed), 2.0)]
    [InlineData(nameof(RpcProbe.RPC_Hit), "2")]
    [InlineData(nameof(RpcProbe.RPC_Hit), null)]
    public void An_argument_of_the_wrong_type_is_logged_and_dropped(string method, object? argument)
    {
        var (sandbox, w, view) = AvatarOfBob(18);
        using var _ = sandbox;
        sandbox.AllowErrors(e => e.Message.Contains("the call is dropped", StringComparison.Ordinal));

        view.Rpc(method, RpcTarget.Others, argument);
        // A valid call after the bad one shows that only the bad one is lost. Arguments are not
        // converted: 2 and 2.0 are refused for RPC_Speed, while the float 2f is accepted.
        view.Rpc(nameof(RpcProbe.RPC_Speed), RpcTarget.Others, 2f);
        sandbox.RunFrames(5);

        Assert.Equal(["Speed 2"], Calls(w[0], view));
        Assert.Contains(w[0].World.Log.Entries, e => e.Message.Contains($"{method} from player 2", StringComparison.Ordinal) && e.Message.Contains("dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_handlers_named_as_remote_calls_can_be_reached()
    {
        var (sandbox, w, view) = AvatarOfBob(19);
        using var _ = sandbox;
        sandbox.AllowErrors(e => e.Message.Contains("not a remote-call handler", StringComparison.Ordinal));

        view.Rpc(nameof(RpcProbe.NotAHandler), RpcTarget.All);
        sandbox.RunFrames(5);

        // The sender's log is checked too, as RpcTarget.All would otherwise run the method
        // locally.
        Assert.All(w, c => Assert.Empty(Calls(c, view)));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_call_still_runs()
    {
        var (sandbox, w, view) = AvatarOfBob(20);
        using var _ = sandbox;
        sandbox.AllowErrors(e => e.Message.Contains("RPC_Throw threw", StringComparison.Ordinal));

        // All runs the handler on Bob inside this very call, so the exception must be caught
        // there; if it escaped, the next line would not be reached.
        view.Rpc(nameof(RpcProbe.RPC_Throw), RpcTarget.All);
        view.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.All, 1);
        sandbox.RunFrames(5);

        Assert.All(w, c => Assert.Equal(["Hit 1"], Calls(c, view)));
        Assert.All(w, c => Assert.Contains(c.World.Log.Entries, e => e.Exception is InvalidOperationException));
    }

    [Fact]
    public void Calls_from_one_sender_arrive_in_the_order_sent()
    {
        var (sandbox, w, view) = AvatarOfBob(21);
        using var _ = sandbox;
        for (var i = 0; i < 20; i++)
            view.Rpc(nameof(RpcProbe.RPC_Hit), RpcTarget.Others, i);
        sandbox.RunFrames(5);
        // Read on Cid, who is neither sender nor master; the whole list is compared, so a lost,
        // repeated or swapped call fails.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"Hit {i}"), Calls(w[2], view));
    }
}
