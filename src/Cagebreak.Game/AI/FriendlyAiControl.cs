using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Navigation;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.AI;

/// <summary>
/// The AI survivor's brain. It patrols the way points at random, looks around every 2 s for enemies, keys and
/// chests it can open, walks to what it chose, opens chests by facing them for 3 s, frees the prisoners at the
/// cage key, runs from enemies and throws stones at those close in front. Only the master client's copy thinks
/// and steers; the other copies move by the transform synchroniser and only play sounds and animations.
/// </summary>
public sealed partial class FriendlyAiControl : NetworkBehaviour, IAiSurvivorBrain, IInRoomCallbacks
{
    public const string EnemyTag = "Enemy";
    public const string ItemTag = "Item";
    public const string KeyTag = "Key";
    public const string CageKeyTag = "CageKey";

    /// <summary>Seconds between two searches.</summary>
    public const float SearchStep = 2f;

    /// <summary>How close to a waypoint (or the end of a jail wander) counts as arrived.</summary>
    public const float ArrivedDistance = 0.5f;

    /// <summary>How close to a waypoint counts as arrived during a flight.</summary>
    public const float FlightArrivedDistance = 1f;

    const float ArrivalSlack = 0.01f;

    public IntervalTicker FU_instance;

    /// <summary>The match controller's way points: the very array every AI character shuffles.</summary>
    public Transform[] points = [];

    public NavMeshAgent? agent;

    public ThirdPersonCharacter? character;

    public Transform? pickupTarget;

    public bool pickupableTarget;

    public bool interacting;

    public GameObject? interactedObject;

    /// <summary>The destination last given for a waypoint or target; the same order twice is skipped.</summary>
    public Vector3 curTarget;

    /// <summary>Where the cage key stands: the AI frees the prisoners by a 3 s interaction with it.</summary>
    public Vector3 rescueTarget;

    public bool rescue;

    public bool isInJail { get; set; }

    public bool Escaping;

    public bool canThrow = true;

    /// <summary>Where a thrown stone appears, with its rotation; set in the template.</summary>
    public Transform? _objTransform;

    /// <summary>The stone's template, created as a local object on each client.</summary>
    public string ObjPrefab = "";

    public AudioClip? ThrowSound;

    /// <summary>Plays the throw.</summary>
    public AudioSource? AudioSrc;

    /// <summary>Plays the steps: the source at the feet.</summary>
    public AudioSource? FootAudioSrc;

    public AudioClip[] m_FootstepSounds = [];

    public float minVolume = 0.3f;

    public float maxVolume = 0.5f;

    public int _interactMask;

    public int _enemyMask;

    public int groundMask;

    RoutineHandle? _interaction;

    public FriendlyAiControl() => FU_instance = new IntervalTicker(SearchStep, _ => PeriodicStep());

    /// <summary>This client runs the AI: the master client of the room (or the only world when offline).</summary>
    bool IsMaster => !Network.InRoom || Network.IsMasterClient;

    protected override void OnEnable()
    {
        base.OnEnable();
        MyGameManager.ReleasePrisoners += Rescued;
        MyGameManager.Trapped += Rescue;
        MyGameManager.OnGameOver += StopAI;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MyGameManager.ReleasePrisoners -= Rescued;
        MyGameManager.Trapped -= Rescue;
        MyGameManager.OnGameOver -= StopAI;
    }

    protected override void Start() => StartUp();

    // Also what a client that has just become master repeats; the flags stay as this client knew them.
    void StartUp()
    {
        character = GetComponent<ThirdPersonCharacter>();
        agent = GetComponent<NavMeshAgent>();
        if (!IsMaster)
            return;
        groundMask = AiAgent.AllLayersBut("Player", "Ignore Raycast", "Interactable", "Default", "Jail");
        _interactMask = Layers.GetMask("Interactable");
        _enemyMask = Layers.GetMask("Enemy");
        if (World.FindWithTag(CageKeyTag) is { } cageKey)
            rescueTarget = cageKey.Transform.Position;
        else
            World.Log.Warning($"{Name}: the scene has no object tagged \"{CageKeyTag}\"; a rescue heads for the origin");
        // Without a match the survivor keeps walking the points it had.
        points = AiAgent.StartUp(World, agent, match => match.PlayerAiSpeed, fallback: points);
    }

    public void OnMasterClientSwitched(NetworkPlayer newMasterClient)
    {
        character?.InteractAnimation(false);
        if (Network.IsMasterClient)
            StartUp();
    }

    protected override void Update()
    {
        FU_instance.Advance(World.Clock.DeltaTime);
        if (!IsMaster || agent is null || !agent.IsActiveAndEnabled)
            return;

        if (Escaping)
        {
            if (Arrived(agent, FlightArrivedDistance))
                GotoNextPoint();
        }
        else if (isInJail)
        {
            if (Arrived(agent, ArrivedDistance))
                agent.SetDestination(RandomNavmeshLocation(JailWanderRadius));
        }
        else if (rescue)
        {
            if (!interacting)
                BeginRescue();
        }
        else if (pickupableTarget)
        {
            if (!interacting)
                BeginPickup();
        }
        else if (Arrived(agent, ArrivedDistance))
        {
            GotoNextPoint();
        }

        var move = agent.RemainingDistance > agent.StoppingDistance ? agent.DesiredVelocity : Vector3.Zero;
        character?.Move(move, false, false);
    }

    // The agent halts at its stopping distance, give or take a rounding error: an arrival test at that very
    // distance must allow for it, or the AI would stand at its first stop for good.
    static bool Arrived(NavMeshAgent agent, float distance) =>
        !agent.PathPending && agent.RemainingDistance <= MathF.Max(distance, agent.StoppingDistance) + ArrivalSlack;

    /// <summary>Once per 2 s: the master looks around; any other client makes sure its copy's agent stays off.</summary>
    void PeriodicStep()
    {
        if (IsMaster)
            SearchForObjs();
        else if (agent is { IsActiveAndEnabled: true })
            agent.Enabled = false;
    }

    /// <summary>A random waypoint, drawn with repetition.</summary>
    public void GotoNextPoint()
    {
        if (points.Length == 0 || agent is null)
            return;
        var point = points[World.Random.Range(0, points.Length)];
        if (point is null || point.GameObject.IsDestroyed)
            return;
        agent.SetDestination(point.Position);
        curTarget = point.Position;
    }

    /// <summary>The navigation speed; <paramref name="stop"/> has no effect.</summary>
    public void SetSpeed(float speed, bool stop)
    {
        agent ??= GetComponent<NavMeshAgent>();
        agent?.Speed = speed;
    }

    /// <summary>Puts the character at <paramref name="pos"/> at once, without walking there.</summary>
    public void Setpos(Vector3 pos)
    {
        agent ??= GetComponent<NavMeshAgent>();
        // Off the walkable area the agent cannot land there; the body still must, or it would stay in the jail.
        if (agent is null || !agent.Warp(pos))
            Transform.Position = pos;
    }

    /// <summary>The game is over: the master client takes the AI survivor out of the match.</summary>
    public void StopAI()
    {
        if (Network.InRoom && Network.IsMasterClient && !GameObject.IsDestroyed)
            Network.Destroy(GameObject);
    }

    /// <summary>A footstep of the walking animation, on every client: never the same clip twice in a row.</summary>
    public void PlayFootStepAudio() => FootstepAudio.Play(World, FootAudioSrc, m_FootstepSounds, (minVolume, maxVolume));
}
