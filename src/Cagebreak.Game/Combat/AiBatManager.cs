using Cagebreak.Game.Characters;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Combat;

/// <summary>
/// The AI enemy's bat. Its brain opens the window as the swing starts; the first collider that enters the
/// bat's volume while it is open closes it, and a survivor among them gets the hit. Something already inside
/// the volume when the swing starts is not hit: only a fresh entry counts.
/// </summary>
public sealed class AiBatManager : Component
{
    /// <summary>The AI enemy's brain; found above the bat when the template does not set it.</summary>
    public IAiEnemyBrain? aiCharacterControl;

    AudioSource? _source;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>();
        aiCharacterControl ??= GetComponentInParent<IAiEnemyBrain>();
    }

    // The contacts of one physics step come in no particular order, so a wall met in the same step as a
    // survivor must not shield the survivor: the wall spends the swing only once the step's contacts are in.
    bool _metOnlySomethingElse;

    protected override void FixedUpdate()
    {
        if (!_metOnlySomethingElse)
            return;
        _metOnlySomethingElse = false;
        if (aiCharacterControl is { _isAttacking: true } brain)
            Close(brain);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (aiCharacterControl is not { _isAttacking: true } brain)
            return;
        if (other.GameObject.GetComponent<ITakeDamage>() is not { } target)
        {
            _metOnlySomethingElse = true;
            return;
        }
        _metOnlySomethingElse = false;
        Close(brain);
        target.TakeDamage();
    }

    void Close(IAiEnemyBrain brain)
    {
        _source?.Play();
        brain._isAttacking = false;
    }
}
