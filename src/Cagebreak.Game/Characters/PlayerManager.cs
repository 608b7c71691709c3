using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Characters;

/// <summary>
/// The human survivor avatar's own setup: the name label the other players see above it, the sound its owner
/// hears while an enemy is near, and the walk out of the jail when the prisoners are released.
/// </summary>
public sealed class PlayerManager : NetworkBehaviour
{
    /// <summary>How near an enemy must come before its owner hears it.</summary>
    public const float ProximityRadius = 20f;

    /// <summary>Seconds between two proximity checks.</summary>
    public const float ProximityStep = 1f;

    public const string RespawnTag = "Respawn";

    /// <summary>The name label above the avatar.</summary>
    public Label? text;

    /// <summary>The release areas, gathered at start.</summary>
    public Collider[] respawnPositions = [];

    /// <summary>Set when the survivor has been put into the jail; the next release moves it out and clears it.</summary>
    public bool inPrison;

    AudioSource? _source;
    IntervalTicker? FU_instance;
    int _enemyMask;
    readonly List<Collider> _nearEnemies = [];

    /// <summary>The proximity sound (the avatar's own audio source).</summary>
    public AudioSource? ProximitySound => _source;

    protected override void Awake() => FU_instance = new IntervalTicker(ProximityStep, OnFixedUpdate);

    protected override void OnEnable() => MyGameManager.ReleasePrisoners += SetPos;

    protected override void OnDisable() => MyGameManager.ReleasePrisoners -= SetPos;

    protected override void Start()
    {
        _enemyMask = Layers.GetMask("Enemy");
        if (text is not null)
        {
            if (IsMine)
                text.GameObject.SetActive(false);
            else
                text.Text = PlayerNames.DisplayName(View?.Owner?.Nickname);
        }
        _source = GetComponent<AudioSource>();
        respawnPositions = [.. World.FindGameObjectsWithTag(RespawnTag)
            .Select(o => o.GetComponent<Collider>())
            .OfType<Collider>()];
    }

    protected override void Update()
    {
        if (!IsMine)
            return;
        FU_instance?.Advance(World.Clock.DeltaTime);
    }

    /// <summary>Starts the proximity sound while an enemy (its copies here are trigger volumes) is within reach, and stops it otherwise.</summary>
    public void OnFixedUpdate(float dt)
    {
        if (_source is null)
            return;
        World.Physics().OverlapSphere(Transform.Position, ProximityRadius, _nearEnemies, _enemyMask, QueryTriggerInteraction.Collide);
        if (_nearEnemies.Count > 0)
        {
            if (!_source.IsPlaying)
                _source.Play();
        }
        else
        {
            _source.Stop();
        }
    }

    /// <summary>On the owner of a jailed survivor: moves it into one of the release areas, seen as a jump by everybody.</summary>
    public void SetPos()
    {
        if (!inPrison || !IsMine)
            return;
        inPrison = false;
        World.Log.Info("release");
        if (respawnPositions.Length == 0)
        {
            World.Log.Error($"{Name}: no release area in the scene; the survivor stays where it is");
            return;
        }
        var area = respawnPositions[World.Random.Range(0, respawnPositions.Length)];
        Transform.Position = GetSpawnPoint(area);
        GetComponent<NetworkTransform>()?.Teleport();
    }

    public Vector3 GetSpawnPoint(Collider spawnPoint) => ColliderPoints.Inside(World, spawnPoint);
}
