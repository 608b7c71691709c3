using System.Collections;
using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.AI;

/// <summary>The search, the walk to a chosen key or chest, the key pick-up and the timed interaction.</summary>
public sealed partial class FriendlyAiControl
{
    public const float EnemyCheckRadius = 10f;
    public const float SightRange = 30f;
    public const float PickupSearchRadius = 60f;

    /// <summary>A sighted enemy closer than this and within <see cref="ThrowAngle"/> of the forward direction gets a stone.</summary>
    public const float ThrowRange = 5f;

    public const float ThrowAngle = 40f;

    /// <summary>Seconds after a choice when the AI gives up on it, reached or not.</summary>
    public const float GiveUpSeconds = 10f;

    /// <summary>Within this of a chest (or the cage key) the AI stops and starts the interaction.</summary>
    public const float InteractDistance = 2f;

    public const float InteractSeconds = 3f;

    public const float ProbeLength = 4f;

    public const float ProbeLift = 0.2f;

    /// <summary>
    /// Height above the feet at which the sight rays run. A character's position is its feet: a ray along the
    /// floor would only graze the bottom of an enemy's capsule. The direction stays feet to feet.
    /// </summary>
    public const float EyeHeight = 1f;

    public const string RescueMessage = "<color=#FF0000>Someone is trying to rescue Prisoners</color>";

    /// <summary>The enemy check, then (without a target) the choice of a key or a chest to go for.</summary>
    public void SearchForObjs()
    {
        var physics = World.Physics();
        var position = Transform.Position;
        foreach (var enemy in physics.OverlapSphere(position, EnemyCheckRadius, _enemyMask))
        {
            var towards = enemy.GameObject.Transform.Position - position;
            if (towards.LengthSquared() < 1e-8f)
                continue;
            var direction = Vector3.Normalize(towards);
            if (!Sight.Look(World, position + (Vector3.UnitY * EyeHeight), direction, SightRange, groundMask, out var hit)
                || !hit.Collider.GameObject.CompareTag(EnemyTag))
                continue;
            var seen = hit.Collider.GameObject.Transform.Position - position;
            var angle = Angles.Between(seen, Transform.Forward);
            var distance = seen.Length();
            if (angle < ThrowAngle && distance < ThrowRange && canThrow)
                StartRoutine(iniThrow());
            if (!Escaping)
                StartFlight();
        }

        if (pickupableTarget)
            return;
        foreach (var candidate in physics.OverlapSphere(position, PickupSearchRadius, _interactMask))
        {
            var o = candidate.GameObject;
            if (o.CompareTag(ItemTag))
            {
                if (o.GetComponent<ChestManager>() is not { } chest || chest.isOpen || chest.HasTarget || !KeyHeldFor(chest))
                    continue;
                chest.SetTarget();
            }
            else if (!o.CompareTag(KeyTag))
            {
                continue;
            }
            pickupableTarget = true;
            pickupTarget = o.Transform;
            StartRoutine(PickupReset());
            return;
        }
    }

    static bool KeyHeldFor(ChestManager chest) => MyGameManager.Instance is { } match && match.IsKeyAvailable(chest.DoorType, true);

    /// <summary>Gives up on whatever is chosen 10 s from now; a later choice may be the one it clears.</summary>
    public IEnumerator PickupReset()
    {
        yield return Wait.Seconds(GiveUpSeconds);
        pickupableTarget = false;
    }

    /// <summary>The walk to the chosen key or chest; at a chest, the start of the interaction.</summary>
    public void BeginPickup()
    {
        if (pickupTarget is null || pickupTarget.GameObject.IsDestroyed)
        {
            pickupableTarget = false;
            return;
        }
        var target = pickupTarget.Position;
        var d = Vector3.Distance(Transform.Position, target);
        if (d <= InteractDistance && pickupTarget.GameObject.CompareTag(ItemTag))
        {
            character?.InteractAnimation(false);
            Halt();
            Face(target);
            var chest = pickupTarget.GameObject.GetComponent<ChestManager>();
            if (chest is null || !KeyHeldFor(chest) || chest.isOpen)
            {
                pickupableTarget = false;
                return;
            }
            StopRoutine(_interaction);
            _interaction = StartRoutine(Timer(InteractSeconds, ItemTag, _interactMask));
            return;
        }
        if (d > InteractDistance && agent is { PathPending: false } && curTarget != target)
        {
            curTarget = target;
            agent.SetDestination(target);
        }
    }

    void Halt() => agent?.SetDestination(Transform.Position);

    // Upright: the probe runs level from just above the feet.
    void Face(Vector3 target)
    {
        var flat = target with { Y = Transform.Position.Y };
        if (Vector3.DistanceSquared(flat, Transform.Position) > 1e-8f)
            Transform.LookAt(flat);
    }

    // Any key the AI walks into is taken, chosen or not; the master alone decides it and removes the key.
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsMaster || !other.GameObject.CompareTag(KeyTag) || other.GameObject.IsDestroyed)
            return;
        var key = other.GameObject.GetComponentInParent<KeyType>();
        var keyObject = key?.GameObject ?? other.GameObject;
        if (!(key?.Claim() ?? _takenKeys.Add(keyObject)))
            return;
        MyGameManager.Instance?.SendMsg(PickUpNotice.Text(AiName, SurvivorKey.NameOf(key?.Type ?? 0) + " key"), 1);
        if (Network.InRoom)
            Network.Destroy(keyObject);
        else
            World.Destroy(keyObject);
    }

    // A key stays in the world until the end of the frame; a second contact meanwhile must not take it twice. A key
    // claims itself for every survivor of this client; this set covers a key-tagged thing without a key's component.
    readonly HashSet<GameObject> _takenKeys = [];

    string AiName => GetComponent<AiManager>()?.aiName ?? "";

    /// <summary>
    /// The interaction: the AI must face an object tagged <paramref name="itag"/> for <paramref name="time"/> s of
    /// accumulated frame time; each check uses the probe of the frame before.
    /// </summary>
    public IEnumerator Timer(float time, string itag, int mask)
    {
        interacting = true;
        if (itag == CageKeyTag)
            MyGameManager.Instance?.SendMsg(RescueMessage, 1);
        character?.InteractAnimation(true);
        var i = 0f;
        var rate = 1f / time;
        Probe(mask);
        i += World.Clock.DeltaTime * rate;
        yield return Wait.NextFrame;
        while (true)
        {
            if (interactedObject is null || interactedObject.IsDestroyed || !interactedObject.CompareTag(itag))
            {
                character?.InteractAnimation(false);
                interacting = false;
                yield break;
            }
            if (i >= 1)
            {
                Complete();
                yield break;
            }
            Probe(mask);
            i += World.Clock.DeltaTime * rate;
            yield return Wait.NextFrame;
        }
    }

    void Probe(int mask)
    {
        var origin = Transform.Position + (Transform.Up * ProbeLift);
        interactedObject = World.Physics().Raycast(origin, Transform.Forward, out var hit, ProbeLength, mask) ? hit.Collider.GameObject : null;
    }

    void Complete()
    {
        var done = interactedObject;
        if (done is not null && done.CompareTag(CageKeyTag))
            MyGameManager.Instance?.Release();
        if (done is not null && done.CompareTag(ItemTag))
        {
            if (done.GetComponent<ChestManager>() is { } chest)
            {
                chest.OpenDoor();
                if (chest.hasItem)
                    MyGameManager.Instance?.SendMsg(PickUpNotice.Text(AiName, EscapeItem.NameOf(chest.itemType)), 1);
            }
            pickupableTarget = false;
        }
        character?.InteractAnimation(false);
        interacting = false;
        pickupTarget = null;
        GotoNextPoint();
    }
}
