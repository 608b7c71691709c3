/*
 * Disconnects the master in a running three-player match and checks that the AI characters carry
 * on under the next one. Bob must take over with the same characters and names, his copies must
 * start steering while Cid's stay passive, and both must see the enemies move. The match then has
 * to finish with the same result on both. The state before the drop is read first, since the later
 * checks compare against it.
 */
using System.Numerics;
using Cagebreak.Game.AI;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Input;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>The master client, which runs the AI characters, dropping out in the middle of a match.</summary>
public sealed class MasterDropTests
{
    /// <summary>
    /// Keeps the order of the client's views; the distance checks rely on it when they pair
    /// positions by index.
    /// </summary>
    static AICharacterControl[] Enemies(SandboxWorld w) =>
        [.. w.Net().Views.Where(v => v.TemplateName == AvatarTemplates.EnemyAI).Select(v => v.GameObject.GetComponent<AICharacterControl>()!)];

    static FriendlyAiControl[] Survivors(SandboxWorld w) =>
        [.. w.Net().Views.Where(v => v.TemplateName == AvatarTemplates.PlayerAI).Select(v => v.GameObject.GetComponent<FriendlyAiControl>()!)];

    /// <summary>
    /// Sorted, so that lists from two clients compare equal whatever the order of their views.
    /// </summary>
    static string[] Names(SandboxWorld w) => [.. Survivors(w).Select(s => s.GetComponent<AiManager>()!.aiName).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Copies the positions as they are now; Vector3 is a value type, so later movement does not
    /// change the array.
    /// </summary>
    static Vector3[] Positions(IEnumerable<Platform.Scenes.Component> brains) => [.. brains.Select(b => b.Transform.Position)];

    [Theory]
    [InlineData(821, false)]
    [InlineData(822, false)]
    [InlineData(823, true)]
    public void When_the_master_drops_mid_match_the_ai_thinks_and_walks_on_the_new_master_and_nothing_faults(int seed, bool poorLinks)
    {
        using var sandbox = poorLinks ? Sandbox.Start(seed, LossyLinkTests.Poor) : Sandbox.Start(seed);
        var properties = GameSandbox.QuickMatchProperties(3, timeToStart: 2, gameTime: 30);
        var w = sandbox.Match(properties, 3, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (w[0], w[1], w[2]);
        // Only the two clients that stay are recorded, as Ann never sees the end.
        var logs = new[] { bob.RecordEvents(), cid.RecordEvents() };
        sandbox.RunUntil(() => w.All(c => c.Gm().isGameRunning), 60 * 10, "the start");
        ann.Input.Press(Key.W);
        sandbox.RunSeconds(3);
        // Without this the drop below might not remove the master, and the test would prove
        // nothing.
        Assert.True(ann.Net().IsMasterClient);
        Assert.Equal(2, Enemies(bob).Length);
        Assert.NotEmpty(Survivors(bob));
        // Only the master's copies steer.
        Assert.All(Enemies(bob), e => Assert.False(e.agent!.Enabled));
        Assert.All(Enemies(ann), e => Assert.True(e.agent!.Enabled));

        // Taken before the drop, to show later that the handover renamed nobody.
        var names = Names(bob);
        Assert.All(names, n => Assert.NotEmpty(n));

        ann.Net().Disconnect();
        // Waits for both views of the change: Bob's own and Cid's. While Cid knows no master the
        // comparison with null is false and the wait goes on.
        sandbox.RunUntil(() => bob.Net().IsMasterClient && cid.Net().MasterClient?.Number == bob.Net().LocalPlayer.Number, 180, "Bob becoming master");
        // The room's AI characters stay: they belong to the room, not to the client that made them.
        Assert.Equal(2, Enemies(bob).Length);
        Assert.Equal(2, Enemies(cid).Length);
        sandbox.RunSeconds(1);
        Assert.All(Enemies(bob), e => Assert.True(e.agent!.Enabled, "an AI enemy's agent is off on the new master"));
        Assert.All(Survivors(bob), s => Assert.True(s.agent!.Enabled, "an AI survivor's agent is off on the new master"));
        // Cid's copies must stay off, or two clients would steer the same enemies.
        Assert.All(Enemies(cid), e => Assert.False(e.agent!.Enabled));
        // The new master does not name the AI survivors again.
        Assert.Equal(names, Names(bob));
        Assert.Equal(names, Names(cid));

        // They walk on: the new master moves its copies and the others see them move.
        var before = (Positions(Enemies(bob)), Positions(Enemies(cid)));
        sandbox.RunSeconds(4);
        // The largest distance counts, so one walking enemy is enough: 0.2 m and 3.5 m give 3.5
        // and pass.
        var moved = Positions(Enemies(bob)).Zip(before.Item1, Vector3.Distance).Max();
        // Measured against Cid's own earlier positions, so it shows movement reaching him rather
        // than a difference between the two clients.
        var seen = Positions(Enemies(cid)).Zip(before.Item2, Vector3.Distance).Max();
        Assert.True(moved > 1, $"the AI enemies stood still on the new master ({moved:0.00} m)");
        Assert.True(seen > 1, $"Cid saw the AI enemies stand still ({seen:0.00} m)");

        sandbox.RunUntil(() => bob.Gm().GameOver && cid.Gm().GameOver, 60 * 40, "the end on the remaining clients");
        sandbox.RunSeconds(1);
        // First throws on an empty list, so a client that heard of no winner fails here too.
        Assert.Equal(logs[0].Winners.First(), logs[1].Winners.First());
        Assert.Equal(bob.Gm().Victory, cid.Gm().Victory);
        Assert.All(sandbox.Worlds, c => Assert.DoesNotContain(c.World.Log.Entries, e => e.Exception is not null));
        Assert.Empty(sandbox.UnexpectedErrors());
    }
}
