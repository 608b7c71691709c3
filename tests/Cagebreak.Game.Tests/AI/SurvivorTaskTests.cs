/*
 * Checks the AI survivor's patrol, its search for keys and chests, and what it does on reaching
 * them, from the master client's world. SearchForObjs picks a target and claims a chest, arrival
 * starts the interaction, and timers later drop the target and the claim. Many tests therefore
 * narrow the choice first, by removing keys, setting key flags or marking chests open, and only
 * then search. Some switch the AI's brain off so that it searches only on call. Time passes only
 * while the sandbox runs, so the elapsed seconds add up over the separate runs of a test.
 */
using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>The AI survivor's patrol, its choice of keys and chests, the walk there, the key pick-up and the chest interaction.</summary>
public sealed class SurvivorTaskTests
{
    static readonly Vector3 stage = new(2, 0, 2);

    /// <summary>
    /// Single throws when no chest or more than one has the name, so a changed level fails here and
    /// not in a later check.
    /// </summary>
    static ChestManager ChestNamed(SandboxWorld c, string name) => c.World.FindObjectsOfType<ChestManager>().Single(x => x.Name == name);

    /// <summary>
    /// Sets the flags on one client's manager, so that a chest of any colour passes the key check
    /// there without a pick-up.
    /// </summary>
    static void HoldAllKeys(SandboxWorld c)
    {
        var gm = c.Gm();
        gm.hasRedKey = gm.hasBlueKey = gm.hasGreenKey = true;
    }

    // A brain switched off thinks only when a test calls it; its routines still run.
    static void SwitchOff(FriendlyAiControl ai)
    {
        // The agent is a component of its own and would follow its path even with the brain
        // disabled, hence the Pin as well.
        ai.Enabled = false;
        ai.Pin();
    }

    /// <summary>
    /// The case with waypoints is the control: it shows that the same staging does move an AI, so
    /// standing still in the other case is due to the empty list.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_waypoints_the_AI_survivor_patrols_nowhere(bool withWaypoints)
    {
        using var sandbox = Sandbox.Start(seed: 711);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        // No key to go for, and no chest whose key the survivors hold: nothing but the patrol moves it.
        SurvivorMatch.RemoveKeys(sandbox, ann);
        var ai = ann.Ais()[0];
        ann.In(() =>
        {
            ai.Put(stage, stage + Vector3.UnitZ);
            if (!withWaypoints)
                ai.points = [];
            // Put halts the agent. If it stayed halted the AI would stand still in both cases.
            ai.agent!.IsStopped = false;
            ai.GotoNextPoint();
        });
        var from = ai.Transform.Position;
        sandbox.RunSeconds(4);
        var moved = Vector3.Distance(from, ai.Transform.Position);
        if (withWaypoints)
        {
            Assert.True(moved > 1f, $"moved {moved}");
        }
        else
        {
            Assert.True(moved < 0.05f, $"moved {moved}");
            Assert.False(ai.agent!.HasPath);
        }
    }

    [Fact]
    public void A_patrolling_AI_walks_on_from_every_waypoint_it_reaches()
    {
        using var sandbox = Sandbox.Start(seed: 721);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        SurvivorMatch.RemoveKeys(sandbox, ann);
        var ai = ann.Ais()[0];
        // Two waypoints a short walk apart: the agent halts at its stopping distance from each.
        var a = new GameObject(ann.World, "patrol a").Transform;
        var b = new GameObject(ann.World, "patrol b").Transform;
        a.Position = stage;
        b.Position = stage + new Vector3(4, 0, 0);
        // The list is replaced in mid-match, so curTarget may still hold a waypoint of the level
        // until the next order.
        ai.points = [a, b];
        var targets = new HashSet<Vector3>();
        var orders = 0;
        // Starting from the current target keeps that old waypoint out of both the count and the
        // set.
        var last = ai.curTarget;
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            sandbox.RunFrames(1);
            if (ai.curTarget != last)
            {
                orders++;
                last = ai.curTarget;
                targets.Add(last);
            }
        }
        Assert.Equal(2, targets.Count);
        // Only changes are counted and there are just two targets, so they alternate: four changes
        // mean that each was chosen at least twice.
        Assert.True(orders >= 4, $"{orders} new waypoints in 20 s");
    }

    [Fact]
    public void Two_AI_survivors_never_choose_the_same_chest_within_ten_seconds()
    {
        using var sandbox = Sandbox.Start(seed: 712);
        var w = SurvivorMatch.Start(sandbox, 3, "Ann");
        var ann = w[0];
        SurvivorMatch.RemoveKeys(sandbox, ann);
        HoldAllKeys(ann);
        var ais = ann.Ais();
        ann.In(() =>
        {
            foreach (var ai in ais)
            {
                // With the brains off, no AI searches or claims a chest between the calls below.
                SwitchOff(ai);
                ai.Put(stage, stage + Vector3.UnitZ);
            }
        });
        sandbox.RunFrames(2);

        // From the same spot the query lists the same chests in the same order, so only the claim keeps them apart.
        ann.In(() => ais[0].SearchForObjs());
        ann.In(() => ais[1].SearchForObjs());
        var first = ais[0].pickupTarget!.GameObject.GetComponent<ChestManager>()!;
        var second = ais[1].pickupTarget!.GameObject.GetComponent<ChestManager>()!;
        Assert.NotSame(first, second);
        Assert.True(first.HasTarget && second.HasTarget);

        sandbox.RunSeconds(9.5);
        // At 9.5 seconds both claims still hold, so the third AI has to pass over both chests.
        ann.In(() => ais[2].SearchForObjs());
        var third = ais[2].pickupTarget!.GameObject.GetComponent<ChestManager>()!;
        Assert.DoesNotContain(third, new[] { first, second });

        // Ten seconds after its claim the first chest is free again, and it still comes first in the query.
        sandbox.RunSeconds(1);
        Assert.False(first.HasTarget);
        // The second AI's own choice has run out by now too, at about 10.5 seconds, which leaves
        // it free to search again.
        Assert.False(ais[1].pickupableTarget);
        ann.In(() => ais[1].SearchForObjs());
        Assert.Same(first, ais[1].pickupTarget!.GameObject.GetComponent<ChestManager>());
    }

    /// <summary>
    /// Has the tag, layer and trigger collider of a key but no KeyType, so it can be chosen by a
    /// search without being a real key.
    /// </summary>
    static GameObject StandInKey(SandboxWorld c, Vector3 at)
    {
        var key = new GameObject(c.World, "stand-in key") { Tag = "Key", Layer = Layers.Interactable };
        key.Transform.Position = at;
        key.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.6f, 0.3f, 0.6f) });
        return key;
    }

    /// <summary>
    /// Carries a real ChestManager, because the search asks a chest for its door type and whether
    /// it is open.
    /// </summary>
    static GameObject StandInChest(SandboxWorld c, Vector3 at, int door)
    {
        var chest = new GameObject(c.World, "stand-in chest") { Tag = "Item", Layer = Layers.Interactable };
        chest.Transform.Position = at;
        chest.AddComponent(new BoxCollider { Center = new Vector3(0, 0.4f, 0), Size = new Vector3(1f, 0.8f, 0.6f) });
        chest.AddComponent(new ChestManager { doorType = door });
        return chest;
    }

    [Theory]
    [InlineData(true, "stand-in key")]
    [InlineData(false, "stand-in chest")]
    public void The_query_order_decides_between_a_key_and_a_nearer_chest_not_the_distance(bool keyFirst, string chosen)
    {
        using var sandbox = Sandbox.Start(seed: 713);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        SurvivorMatch.RemoveKeys(sandbox, ann);
        // Door type 1 goes with the red key. Keys are numbered differently: a key of type 1 is the
        // blue one.
        ann.Gm().hasRedKey = true;
        foreach (var chest in ann.World.FindObjectsOfType<ChestManager>())
            chest.isOpen = true;
        var ai = ann.Ais()[0];
        ann.In(() => SwitchOff(ai));
        ann.In(() => ai.Put(stage, stage + Vector3.UnitZ));

        // The key lies four times as far away as the chest; the query lists colliders in the order they were made.
        if (keyFirst)
        {
            StandInKey(ann, stage + new Vector3(0, 0.2f, 8));
            StandInChest(ann, stage + new Vector3(0, 0, 2.5f), door: 1);
        }
        else
        {
            StandInChest(ann, stage + new Vector3(0, 0, 2.5f), door: 1);
            StandInKey(ann, stage + new Vector3(0, 0.2f, 8));
        }
        sandbox.RunFrames(2);
        ann.In(ai.SearchForObjs);
        Assert.True(ai.pickupableTarget);
        Assert.Equal(chosen, ai.pickupTarget!.GameObject.Name);
    }

    [Fact]
    public void A_chest_whose_key_the_survivors_lack_is_never_chosen()
    {
        using var sandbox = Sandbox.Start(seed: 714);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        SurvivorMatch.RemoveKeys(sandbox, ann);
        var ai = ann.Ais()[0];
        ann.In(() => SwitchOff(ai));
        ann.In(ai.SearchForObjs);
        Assert.False(ai.pickupableTarget);
        // A chest that is turned down must not be claimed in passing either, or it would be barred
        // to the other AIs.
        Assert.All(ann.World.FindObjectsOfType<ChestManager>(), c => Assert.False(c.HasTarget));
    }

    /// <summary>
    /// A choice is given up ten seconds after it is made, but the timer is not stopped when its
    /// target goes. The first choice is made at 0 and the second at 6 seconds. The second is still
    /// there at 9.8 and gone at 10.2, though its own ten seconds would last until 16.
    /// </summary>
    [Fact]
    public void The_give_up_timer_of_an_earlier_choice_clears_a_later_one_early()
    {
        using var sandbox = Sandbox.Start(seed: 715);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var ai = ann.Ais()[0];
        ann.In(() => SwitchOff(ai));
        ann.In(() => ai.Put(stage, stage + Vector3.UnitZ));

        ann.In(ai.SearchForObjs);
        Assert.True(ai.pickupableTarget);
        sandbox.RunSeconds(6);
        Assert.True(ai.pickupableTarget);
        // The first target is given up (as when a key vanishes) and the next search chooses again.
        ai.pickupableTarget = false;
        ann.In(ai.SearchForObjs);
        Assert.True(ai.pickupableTarget);

        sandbox.RunSeconds(3.8);
        Assert.True(ai.pickupableTarget);
        sandbox.RunSeconds(0.4);
        Assert.False(ai.pickupableTarget);
    }

    [Theory]
    [InlineData("stays closed", true)]
    [InlineData("opened meanwhile", false)]
    [InlineData("key lost meanwhile", false)]
    public void On_arrival_at_a_chest_the_AI_checks_again_that_it_is_closed_and_its_key_held(string meanwhile, bool interacts)
    {
        using var sandbox = Sandbox.Start(seed: 716);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        var log = ann.RecordEvents();
        SurvivorMatch.RemoveKeys(sandbox, ann);
        HoldAllKeys(ann);
        var chest = ChestNamed(ann, "Chest centre");
        // Leaves the centre chest as the only one the search can choose.
        foreach (var other in ann.World.FindObjectsOfType<ChestManager>().Where(c => c != chest))
            other.isOpen = true;
        var ai = ann.Ais()[0];
        // A spot 1.5 units before the chest counts as arrived, so no walk is needed and the next
        // frames decide.
        var front = chest.Transform.Position + (chest.Transform.Forward * 1.5f);
        ann.In(() => ai.Put(front, chest.Transform.Position));
        ann.In(ai.SearchForObjs);
        Assert.Same(chest.Transform, ai.pickupTarget);

        // The change falls between the choice and the first frame after it, so only a second check
        // on arrival can notice it. The centre chest needs the green key.
        if (meanwhile == "opened meanwhile")
            chest.isOpen = true;
        else if (meanwhile == "key lost meanwhile")
            ann.Gm().hasGreenKey = false;
        sandbox.RunFrames(3);

        Assert.Equal(interacts, ai.interacting);
        // A failed check also drops the target, which frees the AI to look for another.
        Assert.Equal(interacts, ai.pickupableTarget);
        Assert.DoesNotContain(SurvivorMatch.TopLines(log), l => l.Contains("has picked up", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    public void Opening_a_chest_takes_three_seconds_of_facing_it_at_any_frame_rate(float frameTime)
    {
        using var sandbox = Sandbox.Start(seed: 717, frameTime: frameTime);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann", "Bob");
        var ann = w[0];
        SurvivorMatch.RemoveKeys(sandbox, ann);
        HoldAllKeys(ann);
        var chest = ChestNamed(ann, "Chest centre");
        foreach (var other in ann.World.FindObjectsOfType<ChestManager>().Where(c => c != chest))
            other.isOpen = true;
        var ai = ann.Ais()[0];
        ann.In(() => ai.Put(chest.Transform.Position + (chest.Transform.Forward * 1.5f), chest.Transform.Position));
        ann.In(ai.SearchForObjs);

        sandbox.RunUntil(() => ai.interacting, 10, "the interaction to start");
        var started = sandbox.Time;
        // The limit is in frames, so it is worked out from the frame time to allow about four
        // seconds at every rate.
        sandbox.RunUntil(() => !ai.interacting, (int)(4 / frameTime), "the interaction to end");
        var took = sandbox.Time - started;
        // Start and end are seen only at frame borders, so the range widens with the frame time:
        // about 2.967 to 3.067 seconds at 30 frames a second, 2.993 to 3.014 at 144.
        Assert.InRange(took, 3 - frameTime, 3 + (2 * frameTime));
        Assert.False(ai.pickupableTarget);
        Assert.Null(ai.pickupTarget);
        // Gives the opening time to reach Bob's client before both copies are compared.
        sandbox.RunSeconds(1);
        Assert.All(w, c => Assert.True(ChestNamed(c, "Chest centre").isOpen));
    }

    [Fact]
    public void An_interaction_ends_at_once_when_the_AI_turns_away_from_the_chest()
    {
        using var sandbox = Sandbox.Start(seed: 718);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann");
        var ann = w[0];
        SurvivorMatch.RemoveKeys(sandbox, ann);
        HoldAllKeys(ann);
        var chest = ChestNamed(ann, "Chest centre");
        var ai = ann.Ais()[0];
        ann.In(() => ai.Put(chest.Transform.Position + (chest.Transform.Forward * 1.5f), chest.Transform.Position));
        // Starts the interaction routine directly, without a search or a walk, so that only the
        // facing decides how it ends.
        ann.In(() => ai.StartRoutine(ai.Timer(3, FriendlyAiControl.ItemTag, ai._interactMask)));
        Assert.True(ai.interacting);
        sandbox.RunSeconds(1);
        Assert.True(ai.interacting);
        // Turned away, the next probe meets nothing and the check after it ends the interaction.
        ai.Transform.Rotation = Angles.LookRotation(chest.Transform.Forward);
        sandbox.RunFrames(3);
        Assert.False(ai.interacting);
        // Only about one of the three seconds had passed, so the end came from the turn and the
        // chest must still be closed.
        Assert.False(chest.isOpen);
    }

    /// <summary>
    /// Types outside 1 to 3 have no colour: the key is still taken and announced, but the word is
    /// empty, which leaves two spaces in the line, and no key flag is set.
    /// </summary>
    [Theory]
    [InlineData(1, "Blue")]
    [InlineData(2, "Red")]
    [InlineData(3, "Green")]
    [InlineData(0, "")]
    [InlineData(4, "")]
    public void A_key_the_AI_walks_into_is_announced_by_its_colour_and_removed_everywhere(int type, string word)
    {
        using var sandbox = Sandbox.Start(seed: 719);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann", "Bob");
        var ann = w[0];
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        var ai = ann.Ais()[0];
        var name = SurvivorMatch.NameOf(ai);
        var key = ann.World.FindObjectsOfType<KeyType>()[0];
        // Read before the pick-up, because the key is destroyed by the time the clients are asked
        // for its view.
        var keyId = key.GetComponent<Cagebreak.Platform.Networking.NetworkView>()!.ViewId;
        // Only the master's copy gets the type, yet Bob's line and flags are checked too, so the
        // colour has to come from the master.
        key._type = type;
        ann.In(() => ai.Put(stage, stage + Vector3.UnitZ));
        sandbox.RunFrames(2);
        // The key is brought to the AI instead of the reverse, so the contact happens at a known
        // moment without a walk.
        key.Transform.Position = ai.Transform.Position + new Vector3(0, 0.3f, 0);
        sandbox.RunSeconds(0.5);

        var line = $"<color=#FF0000>{name}</color> has picked up {word} key";
        foreach (var (c, i) in w.Select((c, i) => (c, i)))
        {
            Assert.Equal([line], SurvivorMatch.TopLines(logs[i]).Where(l => l.Contains("has picked up", StringComparison.Ordinal)));
            Assert.Null(c.Net().GetView(keyId));
            var gm = c.Gm();
            // Comparing all three flags at once also shows that no other colour was set along with
            // the right one.
            Assert.Equal((word == "Blue", word == "Red", word == "Green"), (gm.hasBlueKey, gm.hasRedKey, gm.hasGreenKey));
        }
    }

    [Fact]
    public void A_key_two_AI_survivors_walk_into_in_the_same_frame_is_taken_and_announced_once()
    {
        using var sandbox = Sandbox.Start(seed: 723);
        var w = SurvivorMatch.Start(sandbox, 2, "Ann");
        var ann = w[0];
        var log = ann.RecordEvents();
        var (first, second) = (ann.Ais()[0], ann.Ais()[1]);
        var key = ann.World.FindObjectsOfType<KeyType>()[0];
        key._type = 2;
        ann.In(() => first.Put(stage, stage + Vector3.UnitZ));
        ann.In(() => second.Put(stage + new Vector3(0.3f, 0, 0), stage + Vector3.UnitZ));
        sandbox.RunFrames(2);
        // Between the two, so both capsules reach it in one physics step.
        key.Transform.Position = ((first.Transform.Position + second.Transform.Position) / 2) + new Vector3(0, 0.3f, 0);
        sandbox.RunSeconds(0.5);

        var lines = SurvivorMatch.TopLines(log).Where(l => l.Contains("has picked up", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        // Which of the two gets the key is left open, so either name is accepted, but only in a
        // single line.
        Assert.Contains(new[] { first, second }, ai => line == $"<color=#FF0000>{SurvivorMatch.NameOf(ai)}</color> has picked up Red key");
        Assert.True(key.IsDestroyed);
    }

    [Fact]
    public void Only_the_masters_copies_keep_their_agents_and_a_new_master_switches_its_own_on()
    {
        using var sandbox = Sandbox.Start(seed: 720);
        var w = SurvivorMatch.Start(sandbox, 2, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        sandbox.RunSeconds(2.5);
        Assert.All(ann.Ais(), a => Assert.True(a.agent!.IsActiveAndEnabled));
        Assert.All(bob.Ais(), a => Assert.False(a.agent!.Enabled));

        // The call is made on Ann's network, so Bob is looked up by number among the players of
        // her room.
        var bobOnAnn = ann.Net().CurrentRoom!.GetPlayer(bob.Net().LocalPlayer.Number)!;
        ann.In(() => ann.Net().SetMasterClient(bobOnAnn));
        sandbox.RunUntil(() => bob.Net().IsMasterClient, 120, "the hand-over");
        sandbox.RunSeconds(2.5);
        Assert.All(bob.Ais(), a => Assert.True(a.agent!.IsActiveAndEnabled));
        Assert.All(ann.Ais(), a => Assert.False(a.agent!.Enabled));

        // And the new master's copies walk: it gives them destinations of its own.
        var from = bob.Ais().Select(a => a.Transform.Position).ToArray();
        sandbox.RunSeconds(3);
        // One AI that has moved more than half a unit is enough, as another may be standing at a
        // target just then.
        Assert.Contains(bob.Ais().Zip(from), p => Vector3.Distance(p.First.Transform.Position, p.Second) > 0.5f);
    }
}
