/*
 * Sends combat calls from a client that does not own the character and checks that they leave no
 * trace. Cid calls through the network view on his copy of the victim, and the test then compares
 * animation, speed, stones and stun with their untouched values.
 */
using System.Numerics;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;
using static Cagebreak.Game.Tests.Combat.CombatMatch;

namespace Cagebreak.Game.Tests.Combat;

/// <summary>A swing, throw or stun counts only when the client that drives the character announced it.</summary>
public sealed class SenderTests
{
    /// <summary>
    /// The victim is an index into the clients: 1 is Bob, the enemy, for the bat and stun calls,
    /// and 0 is Ann, a survivor, for the throw.
    /// </summary>
    [Theory]
    [InlineData(nameof(BatAttack.RPC_Bat), 1, "Idle")]
    [InlineData(nameof(EnemyHealth.RPC_StoneHit), 1, "Idle")]
    [InlineData(nameof(Throw.RPC_Shoot), 0, "Idle")]
    public void A_combat_call_sent_for_somebody_else_s_character_changes_nothing_anywhere(string method, int victim, string state)
    {
        using var sandbox = Sandbox.Start(seed: 741);
        var w = sandbox.Playing(1, "Ann", "Bob", "Cid");
        var target = w[victim];
        target.Place(Open + new Vector3(victim * 3f, 0, 0), Open + new Vector3(victim * 3f, 0, 1));
        sandbox.RunFrames(30);
        var speeds = target.On<ThirdPersonMotor>(target).FreeSpeed;
        var before = (speeds.WalkSpeed, speeds.RunningSpeed);

        // Cid forges the call on his copy of the other player's character.
        var cid = w[2];
        cid.In(() => cid.CopyOf(AvatarOf(target))!.GetComponent<NetworkView>()!.Rpc(method, RpcTarget.All));
        sandbox.RunFrames(20);

        foreach (var c in w)
            Assert.Equal(state, c.On<Animator>(target).CurrentStateName);
        Assert.Equal(before, (speeds.WalkSpeed, speeds.RunningSpeed));
        // A character without this component skips the stone count, just as a missing EnemyHealth
        // below counts as not hurt.
        if (target.On<Throw>(target) is { } thrower)
            Assert.Equal(Throw.StartingStones, thrower.maxStones);
        Assert.False(target.On<EnemyHealth>(target)?.IsHurt ?? false);
        Assert.Empty(Stones(target));
    }
}
