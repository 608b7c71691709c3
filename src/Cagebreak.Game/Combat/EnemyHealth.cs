using System.Collections;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.Combat;

/// <summary>
/// The human enemy's stun. A stone counts where the enemy's owner sees it touch; the stun then plays on every
/// client, and for 2 s the owner's enemy can neither move nor swing. Stones during a stun do nothing.
/// </summary>
public sealed class EnemyHealth : NetworkBehaviour
{
    public const float StunSeconds = 2f;

    public static readonly int Hurt = Animator.StringToHash("Hurt");
    public static readonly int Timeout = Animator.StringToHash("Timeout");

    ThirdPersonMotor? _controller;
    bool isHurt;
    Animator? _animator;

    /// <summary>Stunned; only ever true on the owner's client.</summary>
    public bool IsHurt => isHurt;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _controller = GetComponent<ThirdPersonMotor>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsMine && other.GameObject.CompareTag(ThrowHitManager.StoneTag))
            TakeDamage();
    }

    public void TakeDamage()
    {
        if (!isHurt)
            CombatCalls.SendToAll(this, nameof(RPC_StoneHit));
    }

    public void RPC_StoneHit(NetworkMessageInfo info)
    {
        if (!CombatCalls.FromController(this, info, nameof(RPC_StoneHit)))
            return;
        if (isHurt)
            return;
        _animator?.SetTrigger(Hurt);
        if (IsMine)
        {
            isHurt = true;
            _controller?.SetSpeed(0, 0);
        }
        StartRoutine(resetSpeed());
    }

    public IEnumerator resetSpeed()
    {
        yield return Wait.Seconds(StunSeconds);
        if (MyGameManager.Instance is { } match)
            _controller?.SetSpeed(match.EnemySpeed, match.EnemySpeed);
        _animator?.SetTrigger(Timeout);
        isHurt = false;
    }
}
