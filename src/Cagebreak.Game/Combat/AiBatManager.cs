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

    protected override void OnTriggerEnter(Collider other)
    {
        if (aiCharacterControl is not { _isAttacking: true } brain)
            return;
        _source?.Play();
        brain._isAttacking = false;
        other.GameObject.GetComponent<ITakeDamage>()?.TakeDamage();
    }
}
