using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Combat;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.AI;

/// <summary>
/// The AI enemy's brain. It walks the way points in a shuffled cycle, looks for survivors twice a second,
/// follows the one it picks, swings the bat when it is close and stands stunned when a stone hits it. Only the
/// master client's copy thinks and steers; the other copies move through the transform synchroniser and play the
/// swings, stuns and sounds the remote calls announce. When the master role moves, the new master's copy takes
/// over from where its own copy stands.
/// </summary>
public sealed partial class AICharacterControl : NetworkBehaviour, IInRoomCallbacks, IAiEnemyBrain
{
    /// <summary>Seconds between two searches.</summary>
    public const float SearchStep = 0.5f;

    /// <summary>Seconds after the start-up, a player leaving or a master change until the survivor list is rebuilt.</summary>
    public const float TargetListDelay = 0.5f;

    /// <summary>
    /// Height above the feet at which the brain's sight rays run. A character's position is its feet: a ray
    /// along the floor would only graze the bottom of a survivor's capsule. The direction stays feet to feet.
    /// </summary>
    public const float EyeHeight = 1f;

    public const string SurvivorTag = "Player";

    public IntervalTicker? FU_instance;

    /// <summary>The match controller's way points, the very array every AI character shuffles and walks.</summary>
    public Transform[] points = [];

    public int destPoint;

    public NavMeshAgent? agent;

    public ThirdPersonCharacter? character;

    /// <summary>Tag of the characters it hunts.</summary>
    public string targetTag = SurvivorTag;

    /// <summary>The known survivors, gathered at fixed moments.</summary>
    public readonly List<Transform> triggerList = [];

    public Transform? CurTarget;

    public bool Follows;

    public float CurTargetDistance;

    /// <summary>Full view angle of the closest-candidate check, degrees.</summary>
    public float fieldOfView = 200;

    public float WaitForDuration { get; } = 10;

    public bool canSwitchTarget;

    RoutineHandle? _follow;

    /// <summary>True while the swing cooldown runs; no swing is ordered meanwhile.</summary>
    public bool CanAttack;

    /// <summary>
    /// The bat is live: set by a swing, cleared by the bat's first contact or the swing's end. The bat's volume
    /// is there only while it is live: the bat counts fresh entries only, and a survivor the AI has walked up to
    /// already stands inside the volume when the swing starts, so without this no swing could ever land.
    /// </summary>
    public bool _isAttacking
    {
        get => _attacking;
        set
        {
            _attacking = value;
            if (batVolume is { IsDestroyed: false } volume)
                volume.Enabled = value;
        }
    }

    bool _attacking;

    /// <summary>The bat's trigger volume; the template sets it.</summary>
    public Collider? batVolume;

    public bool _isHurt;

    public int groundMask;

    public int PlayerMask;

    public AudioClip[] m_FootstepSounds = [];

    public float minVolume = 0.7f;

    public float maxVolume = 1f;

    public AudioSource? FootAudioSrc;

    public AudioSource? SwingAudioSrc;

    public AudioSource? hurtAudio;

    /// <summary>Stunned by a stone.</summary>
    public bool IsHurt => _isHurt;

    /// <summary>Outside a room there is nobody else to think for the AI.</summary>
    bool IsMaster => Network.IsMasterClient || !Network.InRoom;

    protected override void Awake()
    {
        FU_instance = new IntervalTicker(SearchStep, _ => PeriodicStep());
        _isAttacking = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MyGameManager.Trapped += StopFollow;
        MyGameManager.OnGameOver += StopAI;
    }

    protected override void OnDisable()
    {
        MyGameManager.Trapped -= StopFollow;
        MyGameManager.OnGameOver -= StopAI;
        base.OnDisable();
    }

    protected override void Start() => StartUp();

    /// <summary>Looks up the parts; on the master client, takes charge of the agent and the way points.</summary>
    void StartUp()
    {
        character = GetComponent<ThirdPersonCharacter>();
        agent = GetComponent<NavMeshAgent>();
        if (!IsMaster)
            return;
        groundMask = AiAgent.AllLayersBut("Enemy", "Ignore Raycast", "Default");
        PlayerMask = 1 << Layers.Player;
        points = AiAgent.StartUp(World, agent, match => match.EnemyAiSpeed, fallback: []);
        Invoke(nameof(GetPlayerTargets), TargetListDelay);
    }

    protected override void Update()
    {
        FU_instance?.Advance(World.Clock.DeltaTime);
        if (!IsMaster || _isHurt)
            return;
        if (agent is null || !agent.IsActiveAndEnabled)
            return;
        if (Follows && !HasLiveTarget())
            DropTarget();
        if (Follows)
        {
            if (!Pursue())
                return;
        }
        else if (!agent.PathPending && agent.RemainingDistance <= 0.5f)
        {
            GotoNextPoint();
        }
        character?.Move(agent.RemainingDistance > agent.StoppingDistance ? agent.DesiredVelocity : Vector3.Zero, false, false);
    }

    /// <summary>Closes in on the target and orders a swing within reach; false when the motor must rest this frame.</summary>
    bool Pursue()
    {
        var target = CurTarget!;
        var p = target.Position;
        CurTargetDistance = Vector3.Distance(p, Transform.Position);
        agent!.SetDestination(p);
        if (!agent.PathPending && CurTargetDistance <= 1f)
        {
            agent.SetDestination(Transform.Position);
            if (CanAttack)
                return false;
            if (target.GameObject.GetComponent<PlayerHealth>() is not { GotHit: true })
            {
                Attack();
                StartRoutine(resetsec());
            }
        }
        return true;
    }

    void PeriodicStep()
    {
        if (IsMaster)
        {
            SearchForEnemies();
            return;
        }
        var navigation = agent ?? GetComponent<NavMeshAgent>();
        if (navigation is { IsActiveAndEnabled: true })
            navigation.Enabled = false;
    }

    /// <summary>Next way point of the cycle; with none the AI stays where it is.</summary>
    public void GotoNextPoint()
    {
        if (points.Length == 0 || agent is null)
            return;
        destPoint %= points.Length;
        if (points[destPoint] is { GameObject.IsDestroyed: false } point)
            agent.SetDestination(point.Position);
        destPoint = (destPoint + 1) % points.Length;
    }

    /// <summary>The game is over: the master client takes the AI out of the match for everyone.</summary>
    public void StopAI()
    {
        if (!IsMaster || GameObject.IsDestroyed)
            return;
        if (View is { IsRegistered: true })
            Network.Destroy(GameObject);
        else
            World.Destroy(GameObject);
    }

    public void OnPlayerLeftRoom(NetworkPlayer otherPlayer) => Invoke(nameof(GetPlayerTargets), TargetListDelay);

    public void OnMasterClientSwitched(NetworkPlayer newMasterClient)
    {
        if (Network.IsMasterClient)
            StartUp();
    }
}
