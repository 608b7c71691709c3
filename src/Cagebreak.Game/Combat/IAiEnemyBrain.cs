namespace Cagebreak.Game.Combat;

/// <summary>
/// What the AI enemy's bat and its stone detector need of the AI enemy's brain. The brain lives above combat
/// (it orders the swings and plays the stun), so the bat and the detector know it by this face only; the brain
/// implements it and sits on the AI enemy's root object.
/// </summary>
public interface IAiEnemyBrain
{
    /// <summary>The bat is live: from the start of a swing until the bat first touches something or the swing ends.</summary>
    bool _isAttacking { get; set; }

    /// <summary>A stone touched the AI enemy; called on the master client only.</summary>
    void TakeDamage();
}
