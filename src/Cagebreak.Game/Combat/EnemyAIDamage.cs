using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;

namespace Cagebreak.Game.Combat;

/// <summary>
/// The AI enemy's stone detector. The master client runs the AI, so only its copy's touches count; the brain
/// then announces the stun to everybody.
/// </summary>
public sealed class EnemyAIDamage : NetworkBehaviour
{
    /// <summary>The AI enemy's brain; found on the same object when the template does not set it.</summary>
    public IAiEnemyBrain? ai;

    protected override void Start() => ai ??= GetComponent<IAiEnemyBrain>() ?? GetComponentInParent<IAiEnemyBrain>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (Network.IsMasterClient && other.GameObject.CompareTag(ThrowHitManager.StoneTag))
            ai?.TakeDamage();
    }
}
