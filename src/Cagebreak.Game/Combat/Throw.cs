using System.Collections;
using System.Numerics;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Combat;

/// <summary>
/// The human survivor's stone throw. The owner asks for it with the throw button or the key E; the throw plays
/// on every client, and the release event of its animation makes every client launch a stone of its own
/// towards its copy of the aim point. No stone travels over the network: a hit counts where the target's
/// owner sees it.
/// </summary>
public sealed class Throw : NetworkBehaviour
{
    public const Key ThrowKey = Key.E;

    /// <summary>Stones an avatar starts with; they are never refilled.</summary>
    public const int StartingStones = 100;

    public const float CooldownSeconds = 3f;

    /// <summary>Below this body speed the owner plays the standing throw.</summary>
    public const float StandingSpeed = 0.1f;

    public static readonly int ThrowObj = Animator.StringToHash("Throw");
    public static readonly int StandingThrow = Animator.StringToHash("StandingThrow");

    /// <summary>The throw HUD (button, cooldown bar); shown on the owner's screen only.</summary>
    public GameObject? canvasprefab;

    /// <summary>Where a stone is created, with its rotation.</summary>
    public Transform? _objTransform;

    /// <summary>The template of the stone, created locally on each client.</summary>
    public string ObjPrefab = "";

    public Button? throwButton;

    public Image? progressbar;

    /// <summary>Plays the throw sound (its own clip).</summary>
    public AudioSource? Source;

    /// <summary>The point the stones fly towards.</summary>
    public Transform? crosshair;

    /// <summary>The crosshair image of the HUD; shown on the owner's screen only.</summary>
    public GameObject? crossImage;

    /// <summary>The launch impulse.</summary>
    public int ThrowForce;

    Animator? _animator;
    Rigidbody? _rb;
    int _maxStones = StartingStones;

    /// <summary>Stones left; only the owner's copy counts down.</summary>
    public int maxStones => _maxStones;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        if (!IsMine)
            return;
        _rb = GetComponent<Rigidbody>();
        canvasprefab?.SetActive(true);
        throwButton?.OnClick.AddListener(iniThrow);
        crossImage?.SetActive(true);
    }

    protected override void Update()
    {
        if (IsMine && World.Input.GetKeyDown(ThrowKey))
            iniThrow();
    }

    /// <summary>Throws if this client drives the avatar and a stone is left (the key E and the throw button).</summary>
    public void iniThrow()
    {
        if (!IsMine || _maxStones == 0)
            return;
        CombatCalls.SendToAll(this, nameof(RPC_Shoot));
    }

    public void RPC_Shoot(NetworkMessageInfo info)
    {
        if (!CombatCalls.FromController(this, info, nameof(RPC_Shoot)))
            return;
        Source?.Play();
        _animator?.SetTrigger(ThrowObj);
        if (!IsMine)
            return;
        _maxStones--;
        throwButton?.Interactable = false;
        StartRoutine(Timer(CooldownSeconds));
        if (_rb is null || _rb.Velocity.Length() < StandingSpeed)
        {
            // Both triggers set would play the standing throw and then the running one straight after.
            _animator?.ResetTrigger(ThrowObj);
            _animator?.SetTrigger(StandingThrow);
        }
        else
        {
            _animator?.SetTrigger(ThrowObj);
        }
    }

    /// <summary>The cooldown bar of the throw button.</summary>
    public IEnumerator Timer(float time) => CooldownBar.Run(World, throwButton, progressbar, time);

    /// <summary>The stone leaves the hand: the release event of the throw animations, on every client.</summary>
    public void ThrowEvent()
    {
        if (_objTransform is null || _objTransform.GameObject.IsDestroyed || crosshair is null || crosshair.GameObject.IsDestroyed)
            return;
        if (!World.Templates.Contains(ObjPrefab))
        {
            World.Log.Error($"{Name}: no stone template '{ObjPrefab}'; nothing thrown");
            return;
        }
        var stone = World.Instantiate(ObjPrefab, _objTransform.Position, _objTransform.Rotation);
        var towards = crosshair.Position - stone.Transform.Position;
        if (towards.LengthSquared() < 1e-8f)
            towards = _objTransform.Forward;
        stone.GetComponent<Rigidbody>()?.AddForce(Vector3.Normalize(towards) * ThrowForce, ForceMode.Impulse);
    }
}
