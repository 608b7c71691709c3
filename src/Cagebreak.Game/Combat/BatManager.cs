using Cagebreak.Game.Characters;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Combat;

/// <summary>
/// The human enemy's bat. While the swing's window is open, the first collider the bat's volume meets (or
/// still holds at a physics step) closes it; a survivor among them gets the hit, which its owner turns into a
/// capture. Anything else (a wall, the floor) just spends the swing.
/// </summary>
public sealed class BatManager : Component
{
    /// <summary>The swing this bat belongs to; found above the bat when the template does not set it.</summary>
    public BatAttack? BatAttack;

    AudioSource? _source;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        BatAttack ??= GetComponentInParent<BatAttack>();
    }

    protected override void OnTriggerEnter(Collider other) => Strike(other);

    protected override void OnTriggerStay(Collider other) => Strike(other);

    void Strike(Collider other)
    {
        if (BatAttack is not { _isAttacking: true } swing)
            return;
        _source?.Play();
        swing._isAttacking = false;
        other.GameObject.GetComponent<ITakeDamage>()?.TakeDamage();
    }
}
