using System.Collections;
using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.AI;

/// <summary>The rescue of the prisoners, the wander in the jail, the flight from the enemy and the stone throw.</summary>
public sealed partial class FriendlyAiControl
{
    /// <summary>How far from itself a jailed AI picks its next spot.</summary>
    public const float JailWanderRadius = 4f;

    public const float FlightSeconds = 15f;

    /// <summary>Seconds from one throw until the next may start.</summary>
    public const float ThrowCooldown = 5f;

    public const float ThrowImpulse = 10f;

    /// <summary>
    /// A bottom message arrived (a capture among them). With two or more prisoners the AI commits to a rescue;
    /// otherwise it commits on a won draw. Once committed it stays so until the release.
    /// </summary>
    public void Rescue()
    {
        if (rescue)
            return;
        var prisoners = MyGameManager.Instance?.PrisonerNo ?? 0;
        rescue = prisoners >= 2 || World.Random.Value > 0.5f;
    }

    /// <summary>The prisoners were released: on every client the jail and the rescue are over.</summary>
    public void Rescued()
    {
        isInJail = false;
        rescue = false;
        if (interacting)
            character?.Reset();
        if (!IsMaster || agent is not { IsActiveAndEnabled: true })
            return;
        Halt();
        GotoNextPoint();
    }

    /// <summary>The walk to the cage key; within reach, the interaction that frees the prisoners.</summary>
    public void BeginRescue()
    {
        var d = Vector3.Distance(rescueTarget, Transform.Position);
        if (d <= InteractDistance)
        {
            Halt();
            Face(rescueTarget);
            character?.InteractAnimation(false);
            StopRoutine(_interaction);
            _interaction = StartRoutine(Timer(InteractSeconds, CageKeyTag, _interactMask));
            return;
        }
        if (agent is { PathPending: false } && curTarget != rescueTarget)
        {
            curTarget = rescueTarget;
            agent.SetDestination(rescueTarget);
        }
    }

    /// <summary>A random walkable point within <paramref name="radius"/> of a random spot near the AI; the origin when there is none.</summary>
    public Vector3 RandomNavmeshLocation(float radius)
    {
        var candidate = Transform.Position + (World.Random.InsideUnitSphere * radius);
        return World.Navigation().SamplePosition(candidate, out var hit, radius, NavMesh.WalkableArea) ? hit.Position : Vector3.Zero;
    }

    void StartFlight()
    {
        Escaping = true;
        GotoNextPoint();
        StartRoutine(Escape());
    }

    /// <summary>The flight timer: a sighting during a flight does not make it longer.</summary>
    public IEnumerator Escape()
    {
        yield return Wait.Seconds(FlightSeconds);
        Escaping = false;
    }

    /// <summary>The throw, on the master client: halt, tell everybody, and wait out the cooldown.</summary>
    public IEnumerator iniThrow()
    {
        canThrow = false;
        agent?.IsStopped = true;
        if (View is { } view)
            view.Rpc(nameof(RPC_Shoot), RpcTarget.All);
        else
            Shoot();
        yield return Wait.Seconds(ThrowCooldown);
        canThrow = true;
    }

    public void RPC_Shoot(NetworkMessageInfo info)
    {
        // Only the client that runs the AI decides when it throws.
        if (info.SenderNumber != info.View.ControllerActorNr)
        {
            World.Log.Warning($"{Name}: a throw from player {info.SenderNumber}, who does not run this AI; ignored");
            return;
        }
        Shoot();
    }

    void Shoot()
    {
        if (AudioSrc is { IsDestroyed: false })
            AudioSrc.PlayOneShot(ThrowSound, 1f);
        character?.ThrowAnimation();
    }

    /// <summary>The stone leaves the hand (the throw animation's release), on every client: a stone of its own.</summary>
    public void ThrowEvent()
    {
        if (IsMaster)
            agent?.IsStopped = false;
        if (_objTransform is null || _objTransform.GameObject.IsDestroyed)
            return;
        if (!World.Templates.Contains(ObjPrefab))
        {
            World.Log.Error($"{Name}: no stone template '{ObjPrefab}'; nothing thrown");
            return;
        }
        var stone = World.Instantiate(ObjPrefab, _objTransform.Position, _objTransform.Rotation);
        stone.GetComponent<Rigidbody>()?.AddForce(stone.Transform.Forward * ThrowImpulse, ForceMode.Impulse);
    }
}
