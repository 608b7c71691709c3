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

    // The contacts of one physics step come in no particular order, so a wall met in the same step as a
    // survivor must not shield the survivor: the wall spends the swing only once the step's contacts are in.
    bool _metOnlySomethingElse;

    protected override void FixedUpdate()
    {
        if (!_metOnlySomethingElse)
            return;
        _metOnlySomethingElse = false;
        if (BatAttack is { _isAttacking: true } swing)
            Close(swing);
    }

    void Strike(Collider other)
    {
        if (BatAttack is not { _isAttacking: true } swing)
            return;
        if (other.GameObject.GetComponent<ITakeDamage>() is not { } target)
        {
            _metOnlySomethingElse = true;
            return;
        }
        _metOnlySomethingElse = false;
        Close(swing);
        target.TakeDamage();
    }

    void Close(BatAttack swing)
    {
        _source?.Play();
        swing._isAttacking = false;
    }
}
