/*
 * Disconnects a client from a room whose PlayerTtl is 5000 ms and brings it back by room name,
 * once inside that time and once after it. Both tests fill the room through MatchKeepingSeats,
 * then go through Drop, a wait in sandbox time, Reconnect and Enter. That order matters, as Enter
 * may call JoinRoom and so needs a connected client. The player number noted before the drop
 * identifies the seat: the other clients look it up in their room to see whether it is kept, taken
 * back or gone.
 */
using Cagebreak.Game.App;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>A player whose connection drops coming back into a room that keeps seats for a while.</summary>
public sealed class RejoinTests
{
    /// <summary>
    /// In milliseconds, as PlayerTtl takes it. Both waits derive from it: half of it, 2.5 s, falls
    /// inside the limit, and 5.5 s falls past it.
    /// </summary>
    const int TtlMs = 5000;

    /// <summary>
    /// Does the start screen's part in a world that has none: without it the join would succeed but
    /// no match scene would load, and Enter would time out.
    /// </summary>
    sealed class LoadOnJoin(NetworkClient net) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom() => net.LoadLevel(SceneIndex.Match);
    }

    /// <summary>Like a quick match, but the room keeps a dropped player's seat for <see cref="TtlMs"/>.</summary>
    static SandboxWorld[] MatchKeepingSeats(Sandbox sandbox, float timeToStart, params string[] names)
    {
        var properties = GameSandbox.QuickMatchProperties(3, timeToStart: timeToStart, gameTime: 30);
        var worlds = names.Select(n => sandbox.JoinGame(n)).ToArray();
        // One world at a time: the first creates the room and is in the match before the next
        // calls JoinRoom, which needs the room to exist.
        foreach (var w in worlds)
        {
            if (w == worlds[0])
                w.Net().CreateRoom("match", new RoomOptions { MaxPlayers = 4, PlayerTtl = TtlMs, CustomRoomProperties = properties });
            Enter(sandbox, w, create: w == worlds[0]);
        }
        return worlds;
    }

    static void Enter(Sandbox sandbox, SandboxWorld w, bool create)
    {
        var net = w.Net();
        // Back on the start screen, that screen loads the match itself once in the room.
        var loader = w.World.FindObjectOfType<StartManager>() is null ? new LoadOnJoin(net) : null;
        // Added before JoinRoom so the join cannot be reported unheard. For the creator,
        // CreateRoom was called just before, with no sandbox frame run since.
        if (loader is not null)
            net.AddCallbackTarget(loader);
        if (!create)
            net.JoinRoom("match");
        sandbox.RunUntil(() => w.Manager() is not null, 300, $"{w.World.Name} entering the room and loading the match");
        // A loader left behind would answer this world's next join as well, so a rejoin would load
        // the match twice.
        if (loader is not null)
            net.RemoveCallbackTarget(loader);
    }

    static void Drop(Sandbox sandbox, SandboxWorld w)
    {
        w.Net().Disconnect();
        // Disconnect alone is not enough: Reconnect connects only from the Disconnected state, so
        // the drop has to be complete before it is called.
        sandbox.RunUntil(() => w.Net().State == NetworkClientState.Disconnected, 60, $"{w.World.Name} dropping");
    }

    static void Reconnect(Sandbox sandbox, SandboxWorld w)
    {
        // The start screen the match fell back to may already be on its way back in.
        if (w.Net().State == NetworkClientState.Disconnected)
            w.Net().ConnectUsingSettings();
        sandbox.RunUntil(() => w.Net().IsConnectedAndReady, 300, $"{w.World.Name} reconnecting");
    }

    /// <summary>
    /// With midMatch false the start is 8 s off and Bob drops after about 1 s, so the 2.5 s away
    /// still brings him back before it. With true, the drop waits until the match runs on all three
    /// clients.
    /// </summary>
    [Theory]
    [InlineData(false, 831)]
    [InlineData(true, 832)]
    public void A_player_who_drops_and_comes_back_within_the_time_to_live_takes_back_the_same_seat(bool midMatch, int seed)
    {
        using var sandbox = Sandbox.Start(seed);
        var w = MatchKeepingSeats(sandbox, timeToStart: midMatch ? 1 : 8, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (w[0], w[1], w[2]);
        if (midMatch)
            sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 10, "the start");
        else
            sandbox.RunSeconds(1);
        // Read before the drop, while it still names the seat he is about to leave.
        var number = bob.Net().LocalPlayer.Number;
        // Both others must hold a copy before he drops; otherwise finding no copy afterwards would
        // prove nothing about its removal.
        sandbox.RunUntil(() => bob.Gm().CurPlayer is { } p && ann.CopyOf(p) is not null && cid.CopyOf(p) is not null, 300, "Bob's avatar everywhere");
        var avatar = bob.Gm().CurPlayer!;

        Drop(sandbox, bob);
        // The pattern needs an entry that is still in the room and marked inactive; a removed
        // player would give null and never match.
        sandbox.RunUntil(() => ann.Net().CurrentRoom!.GetPlayer(number) is { IsInactive: true }, 60, "Ann seeing Bob's seat kept");
        Assert.True(cid.Net().CurrentRoom!.GetPlayer(number)!.IsInactive);
        // What he spawned went with him.
        Assert.Null(ann.CopyOf(avatar));
        Assert.Null(cid.CopyOf(avatar));

        sandbox.RunSeconds(TtlMs / 1000.0 / 2);
        Reconnect(sandbox, bob);
        Enter(sandbox, bob, create: false);

        Assert.Equal(number, bob.Net().LocalPlayer.Number);
        Assert.Equal(3, bob.Net().PlayerList.Length);
        // Bob's own view is settled once he is in; the others hear of his return separately, so
        // they get a wait of their own.
        sandbox.RunUntil(() => ann.Net().CurrentRoom!.GetPlayer(number) is { IsInactive: false }
            && cid.Net().CurrentRoom!.GetPlayer(number) is { IsInactive: false }, 60, "the others seeing Bob back");
        sandbox.RunUntil(() => bob.Gm().CurPlayer is { } p && ann.CopyOf(p) is not null && cid.CopyOf(p) is not null, 300, "Bob's new avatar everywhere");
        // The room objects the match made are there for him as for everyone.
        Assert.Equal(ann.Net().Views.Count(v => v.IsRoomObject), bob.Net().Views.Count(v => v.IsRoomObject));

        var logs = w.Select(c => c.RecordEvents()).ToArray();
        var bobPlayed = false;
        sandbox.RunUntil(() =>
        {
            // Sampled on each check and kept by the |=, since isGameRunning read only after the
            // end would not tell whether he had played.
            bobPlayed |= bob.Gm().isGameRunning;
            return w.All(c => c.Gm().GameOver);
        }, 60 * 45, "the end on every client");
        sandbox.RunSeconds(1);
        // Back before the start, he plays; back into a running match, the match goes on around him and he
        // still hears how it ends.
        if (!midMatch)
            Assert.True(bobPlayed, "Bob, back before the start, never played");
        // First throws on an empty sequence, so this also demands that each client, Bob included,
        // recorded a winner.
        Assert.All(logs, l => Assert.Equal(logs[0].Winners.First(), l.Winners.First()));
        Assert.All(sandbox.Worlds, c => Assert.DoesNotContain(c.World.Log.Entries, e => e.Exception is not null));
        Assert.Empty(sandbox.UnexpectedErrors());
    }

    /// <summary>
    /// The 20 s to the start outlast the 5.5 s away, so the seat's expiry is tested without a
    /// running match.
    /// </summary>
    [Fact]
    public void A_player_who_comes_back_after_the_time_to_live_gets_a_new_seat_and_the_old_one_is_gone()
    {
        using var sandbox = Sandbox.Start(833);
        var w = MatchKeepingSeats(sandbox, timeToStart: 20, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        var number = bob.Net().LocalPlayer.Number;

        Drop(sandbox, bob);
        sandbox.RunSeconds((TtlMs / 1000.0) + 0.5);
        // Null, not merely inactive: once the time is up the entry itself leaves the room.
        Assert.Null(ann.Net().CurrentRoom!.GetPlayer(number));
        Reconnect(sandbox, bob);
        Enter(sandbox, bob, create: false);

        Assert.NotEqual(number, bob.Net().LocalPlayer.Number);
        // Ann and the new Bob; a leftover old seat would make it three.
        Assert.Equal(2, ann.Net().PlayerList.Length);
        Assert.All(sandbox.Worlds, c => Assert.DoesNotContain(c.World.Log.Entries, e => e.Exception is not null));
    }
}
