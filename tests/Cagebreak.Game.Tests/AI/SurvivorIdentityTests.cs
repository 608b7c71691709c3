/*
 * Checks how AI survivors get their names and keep them, what the label over the enemy shows, and
 * how an AI survivor is jailed and released. The first two tests work on the name list alone; the
 * others run a match in the sandbox and compare what each client sees. Ann, the first to join, is
 * the master client and runs the AI survivors, so names and moves start with her and have to reach
 * Bob's copies. Checks on a remote copy therefore need some run time first.
 */
using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.AI;

/// <summary>The AI survivors' names, the enemy's name label, and the AI survivor's way into the jail and out.</summary>
public sealed class SurvivorIdentityTests
{
    [Fact]
    public void The_name_list_ships_a_few_hundred_distinct_names_without_markup()
    {
        var names = RandomNames.Names;
        Assert.InRange(names.Count, 200, 1000);
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // Names end up inside colour tags in the capture message, where an angle bracket could be
        // read as markup and a line break would split the line. The last argument prints the
        // offending name.
        Assert.All(names, n => Assert.True(n.Length > 0 && n.IndexOfAny(['<', '>', '\r', '\n']) < 0, n));
    }

    [Fact]
    public void Draws_come_from_the_list_and_may_repeat()
    {
        // The fixed seed gives the same draws on each run, so the bounds on repeats and spread
        // below cannot fail by chance.
        var random = new GameRandom(5);
        var drawn = Enumerable.Range(0, 120).Select(_ => RandomNames.Draw(random)).ToArray();
        Assert.All(drawn, n => Assert.Contains(n, RandomNames.Names));
        // Nothing keeps a draw from naming what an earlier one named: 120 draws from under 300 names repeat.
        Assert.True(drawn.Distinct().Count() < drawn.Length);
        // And the draws spread over the list instead of sticking to its start.
        Assert.True(drawn.Distinct().Count() > 60);
    }

    [Fact]
    public void Every_client_shows_the_masters_names_and_a_master_change_renames_nobody()
    {
        using var sandbox = Sandbox.Start(seed: 701);
        var w = SurvivorMatch.Start(sandbox, 3, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        // Kept as an array of strings before the hand-over, so the later comparison is against the
        // old names and not against whatever the clients show by then.
        var names = ann.Ais().Select(SurvivorMatch.NameOf).ToArray();
        foreach (var c in w)
        {
            Assert.Equal(names, c.Ais().Select(SurvivorMatch.NameOf));
            Assert.Equal(names, c.Ais().Select(a => a.GetComponent<AiManager>()!.text!.Text));
            // The name the capture message uses is the same one.
            Assert.Equal(names, c.Ais().Select(a => ((IAiSurvivorIdentity)a.GetComponent<AiManager>()!).aiName));
        }

        var bobOnAnn = ann.Net().CurrentRoom!.GetPlayer(bob.Net().LocalPlayer.Number)!;
        ann.In(() => ann.Net().SetMasterClient(bobOnAnn));
        sandbox.RunUntil(() => bob.Net().IsMasterClient && !ann.Net().IsMasterClient, 120, "the hand-over");
        // Time for a renaming by the new master, if there were one, to reach both clients.
        sandbox.RunSeconds(3);
        foreach (var c in w)
            Assert.Equal(names, c.Ais().Select(SurvivorMatch.NameOf));
    }

    [Fact]
    public void A_name_sent_by_a_client_that_does_not_run_the_AI_is_ignored()
    {
        using var sandbox = Sandbox.Start(seed: 702);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann", "Bob");
        var name = SurvivorMatch.NameOf(w[0].Ais()[0]);
        // Bob is not the master, so he does not run the AI. The call goes to all clients, himself
        // included, so his own copy has to ignore it too.
        w[1].In(() => w[1].Ais()[0].View!.Rpc(nameof(AiManager.RPC_Name), RpcTarget.All, "<color=#00FF00>Mallory</color>"));
        sandbox.RunSeconds(0.5);
        Assert.All(w, c => Assert.Equal(name, SurvivorMatch.NameOf(c.Ais()[0])));
    }

    /// <summary>
    /// The name ends at the first "####". With two of them, "Bob####1####2" still gives "Bob",
    /// where a cut at the last would leave "Bob####1". Without one the whole nickname is shown.
    /// </summary>
    public static TheoryData<string, string> EnemyNicknames => new()
    {
        { "Bob####17", "Bob" },
        { "Bob", "Bob" },
        { "Bob####1####2", "Bob" },
    };

    [Theory]
    [MemberData(nameof(EnemyNicknames))]
    public void The_enemy_label_shows_the_owners_display_name_to_everybody_but_the_owner(string nickname, string shown)
    {
        using var sandbox = Sandbox.Start(seed: 703);
        var w = sandbox.Playing(1, "Ann####4711", nickname);
        var (ann, bob) = (w[0], w[1]);
        var enemy = bob.Gm().CurPlayer!;
        // The label checks mean something only if Bob plays the enemy, so his avatar's template is
        // checked first.
        Assert.Equal(AvatarTemplates.EnemyPrefab, enemy.GetComponent<NetworkView>()!.TemplateName);

        var own = enemy.GetComponent<EnemyManager>()!.text!;
        // The owner's client has the label but keeps its object inactive, so the check is on the
        // object and not on the text.
        Assert.False(own.GameObject.ActiveInHierarchy);
        var seen = ann.CopyOf(enemy)!.GetComponent<EnemyManager>()!.text!;
        Assert.True(seen.GameObject.ActiveInHierarchy);
        Assert.Equal(shown, seen.Text);
    }

    [Fact]
    public void An_AI_survivor_in_the_water_goes_to_jail_everywhere_and_the_masters_release_puts_it_in_a_release_area()
    {
        using var sandbox = Sandbox.Start(seed: 704);
        var w = SurvivorMatch.Start(sandbox, 1, "Ann", "Bob");
        var (ann, bob) = (w[0], w[1]);
        // Recording starts before the AI touches the water, or the capture line would be missed.
        var logs = w.Select(c => c.RecordEvents()).ToArray();
        var ai = ann.Ais()[0];
        var name = SurvivorMatch.NameOf(ai);
        var water = ann.World.FindWithTag(PlayerHealth.WaterTag)!.GetComponent<Collider>()!;

        ann.In(() => ai.Put(water.Bounds.Center with { Y = 0 }, water.Bounds.Center + Vector3.UnitX));
        sandbox.RunSeconds(3.2);

        var jail = ann.World.FindWithTag(PlayerHealth.CageSpawnTag)!.GetComponent<BoxCollider>()!;
        // Health, controller and manager each keep a jail flag of their own, and all three must be
        // set on both clients.
        foreach (var (c, i) in w.Select((c, i) => (c, i)))
        {
            var copy = c.Ais()[0];
            Assert.True(copy.GetComponent<PlayerHealth>()!.inJail);
            Assert.True(copy.isInJail);
            Assert.True(copy.GetComponent<AiManager>()!.inPrison);
            Assert.True(SurvivorMatch.InsideXz(jail, copy.Transform.Position), $"{c.World.Name} sees the AI at {copy.Transform.Position}");
            // Comparing whole lists also shows that each client prints the line just once,
            // although both of them see the capture.
            Assert.Equal([$"<color=#FF0000>{name}</color> has been captured"], SurvivorMatch.BottomLines(logs[i]));
        }

        // Bob asks for the release although Ann is the master, so the request has to cross to her
        // before the AI is moved.
        bob.Gm().Release();
        sandbox.RunSeconds(1);
        var areas = ann.World.FindGameObjectsWithTag(AiManager.RespawnTag).Select(o => o.GetComponent<Collider>()!).ToArray();
        foreach (var c in w)
        {
            var copy = c.Ais()[0];
            Assert.False(copy.GetComponent<PlayerHealth>()!.inJail);
            Assert.False(copy.isInJail);
            // Any release area will do, as the test does not know which one was picked.
            Assert.Contains(areas, a => SurvivorMatch.InsideXz(a, copy.Transform.Position));
        }
        // Only the master client, which moved it, clears the mark.
        Assert.False(ann.Ais()[0].GetComponent<AiManager>()!.inPrison);
        Assert.True(bob.Ais()[0].GetComponent<AiManager>()!.inPrison);
    }

    [Fact]
    public void A_release_with_nobody_jailed_moves_no_AI_survivor()
    {
        using var sandbox = Sandbox.Start(seed: 705);
        var w = SurvivorMatch.Start(sandbox, 2, "Ann");
        var ann = w[0];
        var ais = ann.Ais();
        ann.In(() =>
        {
            ais[0].Put(new Vector3(2, 0, 2), new Vector3(2, 0, 6));
            ais[1].Put(new Vector3(-2, 0, 2), new Vector3(-2, 0, 6));
        });
        // Lets the placed AIs settle before their positions are noted; otherwise the placing
        // itself could count as movement.
        sandbox.RunFrames(2);
        var before = ais.Select(a => a.Transform.Position).ToArray();
        ann.Gm().Release();
        sandbox.RunSeconds(0.5);
        Assert.All(ais.Zip(before), p => Assert.True(Vector3.Distance(p.First.Transform.Position, p.Second) < 0.05f, $"moved to {p.First.Transform.Position}"));
    }
}
