/*
 * Plays two-client matches in a sandbox and checks what a survivor's interaction does on the
 * acting client and on the other one. Ann is placed at a key, chest, cage key or door, and the
 * interaction starts by touch, by the P key or by calling PickUpItem inside her world. Simulated
 * time then runs to just before or just after a hold should end, and flags, poses and recorded
 * events are compared across the clients. Event logs are attached before the interaction, so that
 * its messages are in them.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Characters;

/// <summary>A human survivor using the world: keys, chests, the cage key and the exit door.</summary>
public sealed class PickUpTests
{
    static GameObject AvatarOf(SandboxWorld owner) => owner.Gm().CurPlayer!;

    static PickUpManager PickUp(SandboxWorld owner) => AvatarOf(owner).GetComponent<PickUpManager>()!;

    /// <summary>
    /// Reads the pose flag from the viewer's copy of the owner's avatar, so it tells whether the
    /// pose has reached that client.
    /// </summary>
    static bool Interacting(SandboxWorld viewer, SandboxWorld owner) =>
        viewer.CopyOf(AvatarOf(owner))!.GetComponent<Animator>()!.GetBool(PickUpManager.Interact);

    /// <summary>
    /// A bar that does not exist counts as not shown, and so does one under an inactive parent.
    /// </summary>
    static bool BarShown(SandboxWorld owner) => PickUp(owner).progressbar is { } bar && bar.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Takes the text from the first element of each matching event's data, so the code asked for
    /// must be one whose data is an array that starts with a string. Without a sender, messages
    /// from everyone are returned.
    /// </summary>
    static string[] Texts(MatchEventLog log, byte code, SandboxWorld? from = null) =>
        [.. log.Events.Where(e => e.Code == code && (from is null || e.Sender == from.Net().LocalPlayer.Number)).Select(e => (string)((object?[])e.CustomData!)[0]!)];

    static void StandBefore(SandboxWorld owner, GameObject target) => owner.StandBefore(target);

    /// <summary>
    /// Puts the avatar back where it already stands, so only its direction changes.
    /// </summary>
    static void Face(SandboxWorld owner, Vector3 towards) => owner.Place(AvatarOf(owner).Transform.Position, towards);

    /// <summary>
    /// Recording starts once the match is being played and before the test acts, so the logs also
    /// hold whatever else happens from then on.
    /// </summary>
    static (SandboxWorld[] W, MatchEventLog[] Logs) Start(Sandbox sandbox, params string[] names)
    {
        var w = sandbox.Playing(null, names);
        return (w, w.Select(c => c.RecordEvents()).ToArray());
    }

    [Fact]
    public void One_press_at_the_cage_key_and_three_seconds_facing_it_free_the_prisoners_with_exactly_two_messages()
    {
        using var sandbox = Sandbox.Start(seed: 611);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        // The release needs a prisoner to free: Bob takes a hit and gets three seconds to end up
        // in the cage.
        bob.In(() => AvatarOf(bob).GetComponent<PlayerHealth>()!.TakeDamage());
        sandbox.RunSeconds(3);
        // Attached only now, so that messages caused by Bob's capture are not counted.
        var logs = w.Select(c => c.RecordEvents()).ToArray();

        StandBefore(ann, ann.World.FindWithTag(PickUpManager.CageKeyTag)!);
        sandbox.RunFrames(3);
        ann.Input.Tap(Key.P);
        sandbox.RunSeconds(1.5);
        Assert.True(BarShown(ann));
        // 1.5 s of a three-second hold fills half the bar; the range leaves room for a few frames
        // either way.
        Assert.InRange(PickUp(ann).progressbar!.FillAmount, 0.4f, 0.6f);
        Assert.All(w, c => Assert.True(Interacting(c, ann)));
        // A second press while the timer runs starts nothing new.
        ann.Input.Tap(Key.P);
        // This brings the hold to 3.3 s. Had the second press restarted the timer, only 1.8 s
        // would have passed and nobody would be free yet.
        sandbox.RunSeconds(1.8);

        foreach (var (c, log) in w.Zip(logs))
        {
            // Bob, freed into a release area, may find a key there; only Ann's messages count here.
            Assert.Equal([PickUpManager.RescueNotice], Texts(log, MyGameManager.TopMessageEventCode, ann));
            Assert.Equal([PickUpManager.ReleasedLine], Texts(log, MyGameManager.BottomMessageEventCode, ann));
            // Counted over all senders, so a second release from Bob's client would fail here too.
            Assert.Equal(1, log.Count(MyGameManager.ReleaseMessageEventCode));
            Assert.False(c.CopyOf(AvatarOf(bob))!.GetComponent<PlayerHealth>()!.inJail);
            Assert.False(Interacting(c, ann));
        }
        Assert.False(BarShown(ann));
        Assert.False(PickUp(ann).Picking);
    }

    public static TheoryData<string> Breaks => new() { "turning away for one frame", "a bat hit" };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_cage_key_hold_that_is_broken_releases_nobody_and_resets_the_pose_everywhere(string how)
    {
        using var sandbox = Sandbox.Start(seed: 612);
        var (w, logs) = Start(sandbox, "Ann", "Bob");
        var ann = w[0];
        var cageKey = ann.World.FindWithTag(PickUpManager.CageKeyTag)!;
        StandBefore(ann, cageKey);
        sandbox.RunFrames(3);
        ann.Input.Tap(Key.P);
        sandbox.RunSeconds(1);
        Assert.All(w, c => Assert.True(Interacting(c, ann)));

        // The case is matched by its text: any name other than this one takes the turning branch.
        if (how == "a bat hit")
        {
            ann.In(() => AvatarOf(ann).GetComponent<PlayerHealth>()!.TakeDamage());
        }
        else
        {
            var at = AvatarOf(ann).Transform.Position;
            // The target is the cage key's position mirrored through Ann, which is straight behind
            // her: with Ann at x = 2 and the key at x = 3 she looks towards x = 1.
            Face(ann, at + (at - cageKey.Transform.Position));
            sandbox.RunFrames(1);
            // She faces the key again after a single frame, so the hold must have been ended by
            // that frame and not merely paused.
            Face(ann, cageKey.Transform.Position);
        }
        sandbox.RunFrames(2);
        Assert.False(BarShown(ann));
        Assert.False(PickUp(ann).Picking);
        // Longer than a whole hold, so a timer that had survived or started again would have
        // released the prisoners by now.
        sandbox.RunSeconds(4);
        Assert.All(w, c => Assert.False(Interacting(c, ann)));
        Assert.All(logs, l => Assert.Equal(0, l.Count(MyGameManager.ReleaseMessageEventCode)));
        Assert.All(logs, l => Assert.DoesNotContain(PickUpManager.ReleasedLine, Texts(l, MyGameManager.BottomMessageEventCode)));
    }

    /// <summary>
    /// The last row expects an open chest because the test opens it beforehand, not because Ann's
    /// attempt does.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> ChestCases => new()
    {
        // case, key held, chest opens, item message
        { "item inside", true, true, true },
        { "no item inside", true, true, false },
        { "key missing", false, false, false },
        { "already open", true, true, false },
    };

    [Theory]
    [MemberData(nameof(ChestCases))]
    public void Taking_from_a_chest_needs_its_key_and_three_seconds_and_announces_only_a_real_item(string chestCase, bool keyHeld, bool opens, bool announced)
    {
        // A seed whose keys lie away from the chests Ann stands before: a key there would be the one she picks up.
        using var sandbox = Sandbox.Start(seed: 615);
        var (w, logs) = Start(sandbox, "Ann", "Bob");
        var ann = w[0];
        var chests = ann.World.FindObjectsOfType<ChestManager>();
        // First throws if the seed's match has no chest of the wanted kind, so a new seed must
        // still provide both.
        var chest = chestCase == "item inside" ? chests.First(c => c.hasItem) : chests.First(c => !c.hasItem);
        if (chestCase == "already open")
        {
            ann.In(chest.OpenDoor);
            sandbox.RunSeconds(1);
        }
        // All three keys get the same value, so the colour this chest asks for does not matter.
        var gm = ann.Gm();
        (gm.hasRedKey, gm.hasBlueKey, gm.hasGreenKey) = (keyHeld, keyHeld, keyHeld);

        StandBefore(ann, chest.GameObject);
        sandbox.RunFrames(3);
        ann.In(PickUp(ann).PickUpItem);
        // Read before any time runs, since the flag is cleared again when a hold ends.
        var timerStarted = PickUp(ann).Picking;
        Assert.Equal(keyHeld && chestCase != "already open", timerStarted);
        if (!keyHeld)
            Assert.StartsWith("You need ", gm.topText!.Text, StringComparison.Ordinal);
        // Just short of three seconds: a chest that was closed must still be closed. The 1.5 s
        // that follow take the hold past its end.
        sandbox.RunSeconds(2.8);
        Assert.Equal(chestCase == "already open", chest.isOpen);
        sandbox.RunSeconds(1.5);

        Assert.All(w, c => Assert.Equal(opens, c.CopyOf(chest.GameObject)!.GetComponent<ChestManager>()!.isOpen));
        var item = EscapeItem.NameOf(chest.itemType);
        // The cases without an announcement expect no top message at all, from either client.
        var expected = announced ? new[] { "<color=#FF0000>Ann</color> has picked up " + item } : [];
        Assert.All(logs, l => Assert.Equal(expected, Texts(l, MyGameManager.TopMessageEventCode)));
    }

    [Fact]
    public void A_door_chest_with_its_key_opens_at_once_even_while_a_timer_runs()
    {
        using var sandbox = Sandbox.Start(seed: 614);
        var (w, logs) = Start(sandbox, "Ann", "Bob");
        var ann = w[0];
        var chest = ann.World.FindObjectsOfType<ChestManager>().First(c => c.hasItem);
        // The tag changes only in Ann's world, which is enough because her client does the picking
        // up.
        chest.GameObject.Tag = PickUpManager.DoorTag;
        ann.Gm().hasRedKey = ann.Gm().hasBlueKey = ann.Gm().hasGreenKey = true;

        StandBefore(ann, ann.World.FindWithTag(PickUpManager.CageKeyTag)!);
        sandbox.RunFrames(3);
        ann.In(PickUp(ann).PickUpItem);
        Assert.True(PickUp(ann).Picking);
        StandBefore(ann, chest.GameObject);
        sandbox.RunFrames(1);
        ann.In(PickUp(ann).PickUpItem);
        // One second is too short for a three-second hold, so an open chest proves that no timer
        // was needed.
        sandbox.RunSeconds(1);
        Assert.All(w, c => Assert.True(c.CopyOf(chest.GameObject)!.GetComponent<ChestManager>()!.isOpen));
        // Opened without a timer, and its item is not announced: nothing but the rescue notice went out.
        Assert.All(logs, l => Assert.Equal([PickUpManager.RescueNotice], Texts(l, MyGameManager.TopMessageEventCode)));
    }

    [Fact]
    public void The_exit_door_wants_all_items_and_then_six_seconds_to_win_the_match_for_the_survivors()
    {
        using var sandbox = Sandbox.Start(seed: 615);
        var (w, logs) = Start(sandbox, "Ann", "Bob");
        var ann = w[0];
        var door = ann.World.FindWithTag(PickUpManager.ExitDoorTag)!;
        StandBefore(ann, door);
        sandbox.RunFrames(3);
        // Without the items the attempt starts no timer and only puts a text on Ann's screen.
        ann.In(PickUp(ann).PickUpItem);
        Assert.False(PickUp(ann).Picking);
        Assert.Equal(MyGameManager.NeedAllItemsText, ann.Gm().topText!.Text);

        // Nobody really takes the items: Bob's client just sends the pick-up messages, and after
        // them the door accepts Ann.
        foreach (var item in new[] { "Map", "Fuel", "Vehicle Key" })
            w[1].Gm().SendMsg("Bob has picked up " + item, 1);
        sandbox.RunSeconds(0.5);
        ann.In(PickUp(ann).PickUpItem);
        Assert.True(PickUp(ann).Picking);
        // At 5.5 s the six-second hold is still running; the next 1.5 s bring it to 7 s and end
        // the match.
        sandbox.RunSeconds(5.5);
        Assert.All(w, c => Assert.False(c.Gm().GameOver));
        sandbox.RunSeconds(1.5);
        Assert.All(w, c => Assert.True(c.Gm().GameOver));
        // Each log must hold exactly one result, so a match that ended twice would fail.
        Assert.All(logs, l => Assert.Equal([0], l.Winners));
        Assert.All(w, c => Assert.True(c.Gm().Victory));
    }

    [Fact]
    public void Walking_into_a_key_announces_it_by_name_and_colour_plays_coins_there_and_removes_it_everywhere()
    {
        using var sandbox = Sandbox.Start(seed: 616);
        var (w, logs) = Start(sandbox, "Ann", "Bob");
        var ann = w[0];
        sandbox.RunUntil(() => w.All(c => c.World.FindObjectsOfType<KeyType>().Length == 3), 600, "the keys landing");
        sandbox.RunSeconds(2);
        var key = ann.World.FindObjectsOfType<KeyType>().Single(k => k.Type == 1);
        // Kept now because the key is gone by the time the coin sounds are compared with its
        // place.
        var at = key.Transform.Position;
        // The history keeps earlier sounds as well; this count lets the check below skip them.
        var coinsBefore = ann.World.Audio().Silent!.History.Count(v => v.Clip.Name.StartsWith(GameSounds.Coins, StringComparison.Ordinal));

        // Bob walks in too: his copy on Ann's client touches the key as well, and only his own client acts for him.
        w[1].Place(at + new Vector3(0.3f, 0.05f, 0), at);
        ann.Place(at + new Vector3(-0.3f, 0.05f, 0), at);
        sandbox.RunSeconds(1.5);

        Assert.All(w, c => Assert.DoesNotContain(c.World.FindObjectsOfType<KeyType>(), k => k.Type == 1));
        foreach (var log in logs)
        {
            var texts = Texts(log, MyGameManager.TopMessageEventCode);
            // Both survivors touch the key at about the same time, so each client may announce it
            // before the other's removal arrives: one or two messages are right.
            Assert.InRange(texts.Length, 1, 2);
            Assert.All(texts, t => Assert.EndsWith("</color> has picked up Blue key", t, StringComparison.Ordinal));
        }
        Assert.All(w, c => Assert.True(c.Gm().hasBlueKey));
        var coins = ann.World.Audio().Silent!.History.Where(v => v.Clip.Name.StartsWith(GameSounds.Coins, StringComparison.Ordinal)).Skip(coinsBefore).ToArray();
        Assert.NotEmpty(coins);
        // The sound must come from where the key lay, within half a metre.
        Assert.All(coins, v => Assert.True(Vector3.Distance(at, v.Settings.Position) < 0.5f));
    }
}
