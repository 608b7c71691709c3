using System.Collections;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.AI;

// What every client sees of the AI enemy: the swing with its cooldown, the stun after a stone and the footsteps.
public sealed partial class AICharacterControl
{
    /// <summary>Seconds from a swing's order until the next may be ordered.</summary>
    public const float SwingCooldown = 3f;

    /// <summary>Seconds a stone keeps the AI on the spot.</summary>
    public const float StunSeconds = 2f;

    /// <summary>On the master client: the swing for every client to see, so that every copy of the bat can land it.</summary>
    public void Attack() => Send(nameof(RPC_Bat), Swing);

    public void RPC_Bat(NetworkMessageInfo info)
    {
        if (FromController(info, nameof(RPC_Bat)))
            Swing();
    }

    void Swing()
    {
        SwingAudioSrc?.Play();
        if (IsMaster)
        {
            CanAttack = true;
            agent?.IsStopped = true;
            Follows = false;
            if (CurTarget is { } target && !target.GameObject.IsDestroyed)
                Transform.LookAt(target.Position with { Y = Transform.Position.Y });
        }
        _isAttacking = true;
        character?.AttackAnimation();
    }

    /// <summary>The swing's end, from its animation on every client.</summary>
    public void AttackEvent()
    {
        _isAttacking = false;
        if (IsMaster && agent is { IsActiveAndEnabled: true })
        {
            agent.SetDestination(Transform.Position);
            agent.IsStopped = false;
        }
    }

    IEnumerator resetsec()
    {
        yield return Wait.Seconds(SwingCooldown);
        CanAttack = false;
    }

    /// <summary>A stone touched the AI (reported on the master client).</summary>
    public void TakeDamage() => Send(nameof(RPC_damage), Stun);

    public void RPC_damage(NetworkMessageInfo info)
    {
        if (FromController(info, nameof(RPC_damage)))
            Stun();
    }

    void Stun()
    {
        // A stone during a stun neither restarts nor lengthens it.
        if (!_isHurt)
            StartRoutine(Hurt());
    }

    IEnumerator Hurt()
    {
        hurtAudio?.Play();
        Follows = false;
        _isHurt = true;
        character?.HurtAnimation();
        if (IsMaster && agent is { IsActiveAndEnabled: true })
        {
            agent.SetDestination(Transform.Position);
            agent.Speed = 0;
        }
        yield return Wait.Seconds(StunSeconds);
        if (IsMaster && agent is not null)
        {
            agent.Speed = MyGameManager.Instance?.EnemyAiSpeed ?? agent.Speed;
            // A stone that cuts a swing short also cuts off its end event, which would leave the agent halted for good.
            if (agent.IsStopped)
            {
                _isAttacking = false;
                agent.IsStopped = false;
            }
        }
        character?.Reset();
        _isHurt = false;
    }

    /// <summary>One step from the walking animation: any clip but the one just played, at a random volume.</summary>
    public void PlayFootStepAudio() => FootstepAudio.Play(World, FootAudioSrc, m_FootstepSounds, (minVolume, maxVolume));

    // Only the client that runs the AI announces its swings and stuns; anyone else could freeze it at will.
    bool FromController(NetworkMessageInfo info, string method)
    {
        if (info.SenderNumber == info.View.ControllerActorNr)
            return true;
        World.Log.Warning($"{Name}: {method} from player {info.SenderNumber}, who does not run this AI; ignored");
        return false;
    }

    // Outside the network (a copy nobody spawned over it) the call is this copy's alone.
    void Send(string method, Action here)
    {
        if (View is { IsRegistered: true } view)
            view.Rpc(method, RpcTarget.All);
        else
            here();
    }
}
