using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;
using static Cagebreak.Game.Tests.Combat.CombatMatch;

namespace Cagebreak.Game.Tests.Combat;

/// <summary>The AI enemy's stone detector: the master client runs the AI, so only its copy's touches are reported.</summary>
public sealed class AiEnemyStoneTests
{
    /// <summary>Stands in for the AI enemy's brain on one client's copy, counting the stones reported to it.</summary>
    sealed class Brain : Component, IAiEnemyBrain
    {
        public bool _isAttacking { get; set; }

        public int Stones;

        public void TakeDamage() => Stones++;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_stone_at_the_AI_enemy_is_reported_once_on_the_master_client_whoever_threw_it(int thrower)
    {
        using var sandbox = Sandbox.Start(seed: 731 + thrower);
        var w = sandbox.Playing(null, "Ann", "Bob");
        var master = w[0];
        Assert.True(master.Net().IsMasterClient);
        var at = Open + new Vector3(thrower * -4f, 0, 0);
        var enemy = master.In(() => master.Net().InstantiateRoomObject("EnemyAI", at + new Vector3(0, 0, 4), Quaternion.Identity, 0, null))!;
        sandbox.RunUntil(() => w.All(c => c.CopyOf(enemy) is not null), 120, "the AI enemy everywhere");
        sandbox.RunFrames(5);
        var brains = new Brain[w.Length];
        for (var i = 0; i < w.Length; i++)
        {
            var copy = w[i].CopyOf(enemy)!;
            brains[i] = w[i].In(() =>
            {
                // The real brain and its agent would walk it away; they are not what is tested here.
                if (copy.GetComponent<IAiEnemyBrain>() is Component real)
                    real.Enabled = false;
                copy.GetComponent<NavMeshAgent>()!.Enabled = false;
                var brain = copy.AddComponent<Brain>();
                copy.GetComponent<EnemyAIDamage>()!.ai = brain;
                return brain;
            });
        }
        master.In(() => enemy.GetComponent<NetworkTransform>()!.Teleport(at + new Vector3(0, 0, 4), Quaternion.Identity));
        sandbox.PlaceStill(w[thrower], at, at + Vector3.UnitZ);
        sandbox.RunFrames(20);

        w[thrower].Input.Tap(Key.E);
        sandbox.RunSeconds(1.5);

        // The stone passes through the body and then the bat's volume; the brain ignores a stone during its stun.
        Assert.InRange(brains[0].Stones, 1, 2);
        Assert.Equal(0, brains[1].Stones);
    }
}
