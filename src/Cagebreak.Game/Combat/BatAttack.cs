using System.Collections;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Combat;

/// <summary>
/// The human enemy's swing. The owner swings with the attack button or the key B unless stunned; the swing
/// plays on every client and holds the enemy still until it ends. The bat counts only between the swing's two
/// animation events, on every client, and its first touch in that window uses it up.
/// </summary>
public sealed class BatAttack : NetworkBehaviour
{
    public const Key AttackKey = Key.B;
    public const float CooldownSeconds = 1f;

    public static readonly int Attack = Animator.StringToHash("Attack");

    /// <summary>The attack HUD (button, cooldown bar); shown on the owner's screen only.</summary>
    public GameObject? canvasprefab;

    /// <summary>The bat's hit window is open.</summary>
    public bool _isAttacking;

    /// <summary>The stun, which refuses swings while it lasts.</summary>
    public EnemyHealth? myHealth;

    public AudioSource? Source;

    /// <summary>The swing sound.</summary>
    public AudioClip? _clip;

    public Button? attackButton;

    public Image? progressbar;

    ThirdPersonMotor? _controller;
    Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        Source ??= GetComponent<AudioSource>();
        _controller = GetComponent<ThirdPersonMotor>();
        if (IsMine)
            canvasprefab?.SetActive(true);
    }

    protected override void Update()
    {
        if (IsMine && World.Input.GetKeyDown(AttackKey))
            initAttack();
    }

    /// <summary>Swings if this client drives the enemy and it is not stunned (the key B and the attack button).</summary>
    public void initAttack()
    {
        if (!IsMine || myHealth is { IsHurt: true })
            return;
        CombatCalls.SendToAll(this, nameof(RPC_Bat));
    }

    public void RPC_Bat(NetworkMessageInfo info)
    {
        if (!CombatCalls.FromController(this, info, nameof(RPC_Bat)))
            return;
        _animator?.SetTrigger(Attack);
        if (_clip is not null)
            Source?.PlayOneShot(_clip);
        if (!IsMine)
            return;
        attackButton?.Interactable = false;
        StartRoutine(Timer(CooldownSeconds));
        _controller?.SetSpeed(0, 0);
    }

    /// <summary>The cooldown bar of the attack button.</summary>
    public IEnumerator Timer(float time) => CooldownBar.Run(World, attackButton, progressbar, time);

    /// <summary>The swing's animation reaches the bat's hit window.</summary>
    public void EnableAttack() => _isAttacking = true;

    /// <summary>The swing's animation has ended: the window closes and the owner's enemy walks again.</summary>
    public void AttackEvent()
    {
        _isAttacking = false;
        if (IsMine && MyGameManager.Instance is { } match)
            _controller?.SetSpeed(match.EnemySpeed, match.EnemySpeed);
    }
}
