using System.Collections;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.Characters;

/// <summary>
/// The capture component of every survivor, human or AI. A bat hit or a fall into water plays the same capture
/// sequence on every client: the survivor collapses, vanishes, is carried into the jail, reappears there and is
/// announced as captured. Its <see cref="inJail"/> flag is what the match counts to decide whether the enemy
/// has won. It also lets one AI enemy at a time claim the survivor as its target.
/// </summary>
public sealed class PlayerHealth : NetworkBehaviour, ITakeDamage, IJailable
{
    public const string CageSpawnTag = "CageSpawn";
    public const string WaterTag = "Water";

    /// <summary>Seconds a capture guards against further hits; the capture sequence lasts as long.</summary>
    public const float GuardSeconds = 2.5f;

    /// <summary>Seconds an AI enemy's claim on this survivor lasts.</summary>
    public const float TargetSeconds = 10f;

    public static readonly int Death = Animator.StringToHash("Death");
    public static readonly int Timeout = Animator.StringToHash("Timeout");

    /// <summary>Set on the template: true on the AI survivor, false on the human avatar.</summary>
    public bool isAI;

    /// <summary>From the end of a capture until the next release, on every client.</summary>
    public bool inJail
    {
        get => _inJail;
        set
        {
            if (_inJail == value)
                return;
            _inJail = value;
            // Each client's copy ends its capture at its own moment, often after the capture message was counted
            // there: the counter follows the flag, so every client shows the same number once the capture is over.
            MyGameManager.In(World)?.RecountPrisoners();
        }
    }

    /// <summary>The capture sequence runs on this client; when it ends the survivor is in the jail, whatever happens meanwhile.</summary>
    public bool CaptureUnderWay => _capturing;

    Renderer[] _visuals = [];
    bool _inJail;
    bool _capturing;
    bool _gotHit;
    bool hasTarget;
    Animator? _animator;
    BoxCollider? _cageSpawn;
    IAiSurvivorIdentity? _manager;
    ThirdPersonMotor? _controller;
    IAiSurvivorBrain? _aiControl;
    PlayerManager? _playerManager;

    /// <summary>A capture is under way (the 2.5 s after the first hit).</summary>
    public bool GotHit => _gotHit;

    /// <summary>An AI enemy has claimed this survivor in the last 10 s.</summary>
    public bool HasTarget => hasTarget;

    protected override void OnEnable() => MyGameManager.ReleasePrisoners += SetJail;

    protected override void OnDisable() => MyGameManager.ReleasePrisoners -= SetJail;

    protected override void Start()
    {
        if (!isAI)
        {
            _controller = GetComponent<ThirdPersonMotor>();
            _playerManager = GetComponent<PlayerManager>();
            if (MyGameManager.Instance is { } match)
                _controller?.SetSpeed(match.PlayerSpeed, match.PlayerSpeed);
        }
        _animator = GetComponent<Animator>();
        _visuals = [.. GameObject.GetComponentsInChildren<Renderer>()];
        var cage = World.FindWithTag(CageSpawnTag);
        _cageSpawn = cage?.GetComponent<BoxCollider>();
        if (isAI)
        {
            _manager = GetComponent<IAiSurvivorIdentity>();
            _aiControl = GetComponent<IAiSurvivorBrain>();
            if (MyGameManager.Instance is { } match)
                _aiControl?.SetSpeed(match.PlayerAiSpeed, false);
        }
    }

    /// <summary>A bat landed. Only the survivor's owner decides that it counts, and only outside the jail.</summary>
    public void TakeDamage()
    {
        if (!IsMine || inJail)
            return;
        Send(nameof(RPC_GotHit));
    }

    // Every client whose copy touches the water sends; the hit guard makes one capture of them.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(WaterTag) && !inJail)
            Send(nameof(RPC_GotHit));
    }

    public void RPC_GotHit()
    {
        StartRoutine(isAI ? RespawnAI() : Respawn());
        StartRoutine(Hit_Reset());
    }

    public IEnumerator Hit_Reset()
    {
        _gotHit = true;
        yield return Wait.Seconds(GuardSeconds);
        _gotHit = false;
    }

    /// <summary>Claims this survivor for the calling AI enemy for 10 s (on the master client only, never sent).</summary>
    public void SetTarget() => StartRoutine(ResetTarget());

    IEnumerator ResetTarget()
    {
        World.Log.Info("set target");
        hasTarget = true;
        yield return Wait.Seconds(TargetSeconds);
        hasTarget = false;
    }

    /// <summary>The prisoners were released: this survivor is free again on every client.</summary>
    public void SetJail() => inJail = false;

    public void SetRenderers(bool state)
    {
        foreach (var visual in _visuals)
        {
            if (!visual.IsDestroyed)
                visual.Enabled = state;
        }
    }

    public System.Numerics.Vector3 GetSpawnPoint(Collider spawnPoint) => ColliderPoints.Inside(World, spawnPoint);

    IEnumerator Respawn()
    {
        if (_gotHit)
            yield break;
        _capturing = true;
        var owner = IsMine;
        if (owner)
        {
            _controller?.SetSpeed(0, 0);
            GetComponent<PickUpManager>()?.CancelPickup();
        }
        _animator?.SetTrigger(Death);
        yield return Wait.Seconds(1f);
        _animator?.SetTrigger(Timeout);
        SetRenderers(false);
        yield return Wait.Seconds(1f);
        if (owner)
            IntoJail(null);
        yield return Wait.Seconds(0.5f);
        SetRenderers(true);
        _capturing = false;
        inJail = true;
        if (owner && MyGameManager.Instance is { } match)
        {
            _controller?.SetSpeed(match.PlayerSpeed, match.PlayerSpeed);
            match.AddPrisoner(match.PlayerName);
            _playerManager?.inPrison = true;
        }
    }

    IEnumerator RespawnAI()
    {
        if (_gotHit)
            yield break;
        _capturing = true;
        // An AI survivor is a room object: its controlling client is the master client.
        var master = IsMine;
        if (master)
            _aiControl?.SetSpeed(0, false);
        _animator?.SetTrigger(Death);
        yield return Wait.Seconds(1f);
        _animator?.SetTrigger(Timeout);
        SetRenderers(false);
        yield return Wait.Seconds(1f);
        if (master)
            IntoJail(_aiControl);
        yield return Wait.Seconds(0.5f);
        SetRenderers(true);
        _capturing = false;
        inJail = true;
        if (master && MyGameManager.Instance is { } match)
        {
            _aiControl?.SetSpeed(match.PlayerAiSpeed, false);
            match.AddPrisoner(_manager?.aiName ?? Name);
        }
        _aiControl?.isInJail = true;
        _manager?.inPrison = true;
    }

    // The survivor's controlling client puts it down in the jail; the others see it jump there.
    void IntoJail(IAiSurvivorBrain? brain)
    {
        if (_cageSpawn is null || _cageSpawn.IsDestroyed)
        {
            World.Log.Error($"{Name}: the scene has no box collider tagged \"{CageSpawnTag}\"; the captured survivor stays where it was caught");
            return;
        }
        var point = GetSpawnPoint(_cageSpawn);
        if (brain is not null)
            brain.Setpos(point);
        else
            Transform.Position = point;
        GetComponent<NetworkTransform>()?.Teleport();
    }

    void Send(string method)
    {
        if (View is not { } view)
        {
            World.Log.Error($"{Name} has no network identity; {method} not sent");
            return;
        }
        view.Rpc(method, RpcTarget.All);
    }
}
