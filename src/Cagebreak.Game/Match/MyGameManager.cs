using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Timing;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Match;

/// <summary>
/// The match controller of the game scene, one per client: it reads the match settings from the room, runs
/// the pre-match wait (on the master client), the start countdown and the game timer, swaps the lobby avatar
/// for the match avatar, fills free seats with AI characters, relays the match events, keeps the HUD and
/// decides the end of the match. Other components reach it through <see cref="Instance"/>.
/// </summary>
public sealed partial class MyGameManager : NetworkBehaviour, IOnEventCallback, IInRoomCallbacks, IMatchmakingCallbacks, IConnectionCallbacks, IAdListener
{
    public const byte StartGameEventCode = 0;
    public const byte TopMessageEventCode = 1;
    public const byte BottomMessageEventCode = 2;
    public const byte ReleaseMessageEventCode = 3;
    public const byte GameOverMessageEventCode = 4;

    /// <summary>The room property the master client stamps with the moment its pre-match wait began.</summary>
    public const string StartTimeKey = "StartTime";

    static readonly WorldLocal<MyGameManager?> instance = new();
    static readonly WorldLocal<Action?> releasePrisoners = new();
    static readonly WorldLocal<Action?> trapped = new();
    static readonly WorldLocal<Action?> canEscapeNotification = new();
    static readonly WorldLocal<Action?> onGameOver = new();

    // ---- match settings (room properties; the speeds and seat counts may also be set on the scene object) ----

    public float TimeToStart = 30;
    public float enemySpeed = 6;
    public float enemyAiSpeed = 3;
    public float playerSpeed = 4;
    public float playerAiSpeed = 0.3f;
    public float maxPlayers;
    public float SurvivormaxPlayers;
    public float EnemymaxPlayers;
    public float GameTime = 500;

    /// <summary>Seconds of the start countdown; set in the scene.</summary>
    public float CountDownTime = 3;

    public float startTime;

    /// <summary>The local player's display name (the nickname before its first "####").</summary>
    public string PlayerName = "";

    int currentTeam = -1;

    // ---- lifecycle state ----

    public bool GameStarted;
    public bool CountdownRunning;
    public bool isGameRunning;
    public bool GameOver;
    public bool usingAI;
    public float startTimeRemaining;
    public readonly List<int> _enemyList = [];

    /// <summary>The local client's current avatar: the lobby avatar, then the match avatar.</summary>
    public GameObject? CurPlayer;

    // ---- scene references ----

    public string PlayerPrefab = "PlayerPrefab";
    public string EnemyPrefab = "EnemyPrefab";
    public string PlayerAI = "PlayerAI";
    public string EnemyAI = "EnemyAI";

    /// <summary>The key templates, one for each of <see cref="SurvivorKey.All"/>.</summary>
    public readonly string[] KeyTemplateNames = [.. SurvivorKey.All.Select(k => k.Template)];

    public string BlueKey { get => KeyTemplateNames[SurvivorKey.Blue.Index]; set => KeyTemplateNames[SurvivorKey.Blue.Index] = value; }
    public string RedKey { get => KeyTemplateNames[SurvivorKey.Red.Index]; set => KeyTemplateNames[SurvivorKey.Red.Index] = value; }
    public string GreenKey { get => KeyTemplateNames[SurvivorKey.Green.Index]; set => KeyTemplateNames[SurvivorKey.Green.Index] = value; }

    public Collider? LobbySpawnPoint;
    public List<Collider> PlayerSpawnPoints = [];
    public List<Collider> EnemySpawnPoints = [];
    public Transform[] WayPoints = [];
    public List<Transform> KeySpawnPoints = [];
    public List<ChestManager> ChestManagers = [];
    public Label? startTimer;
    public Image? FadeImage;
    public AudioSource? _AudioSource;

    // ---- HUD references ----

    public Label? topText;
    public Label? noOfPrisonersText;

    /// <summary>The parent of the feed lines.</summary>
    public GameObject? msgPanel;

    /// <summary>The template name of one feed line (an object holding a label).</summary>
    public string textobj = "textobj";

    /// <summary>The HUD's icons of the keys and the escape items, in the order of their lists.</summary>
    public readonly Image?[] KeyIcons = new Image?[SurvivorKey.Count];
    public readonly Image?[] ItemIcons = new Image?[EscapeItem.Count];

    public Image? blueKeyImg { get => KeyIcons[SurvivorKey.Blue.Index]; set => KeyIcons[SurvivorKey.Blue.Index] = value; }
    public Image? redKeyImg { get => KeyIcons[SurvivorKey.Red.Index]; set => KeyIcons[SurvivorKey.Red.Index] = value; }
    public Image? greenKeyImg { get => KeyIcons[SurvivorKey.Green.Index]; set => KeyIcons[SurvivorKey.Green.Index] = value; }
    public Image? mapImage { get => ItemIcons[EscapeItem.Map.Index]; set => ItemIcons[EscapeItem.Map.Index] = value; }
    public Image? canImage { get => ItemIcons[EscapeItem.Fuel.Index]; set => ItemIcons[EscapeItem.Fuel.Index] = value; }
    public Image? goldImage { get => ItemIcons[EscapeItem.VehicleKey.Index]; set => ItemIcons[EscapeItem.VehicleKey.Index] = value; }

    /// <summary>The game-over screen, inactive until the match ends.</summary>
    public GameObject? GOCanvas;

    // ---- progress ----

    /// <summary>Which keys and escape items the survivors hold, in the order of their lists.</summary>
    public readonly bool[] KeysHeld = new bool[SurvivorKey.Count];
    public readonly bool[] ItemsHeld = new bool[EscapeItem.Count];

    public bool hasBlueKey { get => KeysHeld[SurvivorKey.Blue.Index]; set => KeysHeld[SurvivorKey.Blue.Index] = value; }
    public bool hasRedKey { get => KeysHeld[SurvivorKey.Red.Index]; set => KeysHeld[SurvivorKey.Red.Index] = value; }
    public bool hasGreenKey { get => KeysHeld[SurvivorKey.Green.Index]; set => KeysHeld[SurvivorKey.Green.Index] = value; }
    public bool hasBlueitem { get => ItemsHeld[EscapeItem.Map.Index]; set => ItemsHeld[EscapeItem.Map.Index] = value; }
    public bool hasReditem { get => ItemsHeld[EscapeItem.Fuel.Index]; set => ItemsHeld[EscapeItem.Fuel.Index] = value; }
    public bool hasGreenitem { get => ItemsHeld[EscapeItem.VehicleKey.Index]; set => ItemsHeld[EscapeItem.VehicleKey.Index] = value; }

    /// <summary>Whether the survivors hold <paramref name="key"/>.</summary>
    public bool Holds(SurvivorKey key) => KeysHeld[key.Index];

    /// <summary>Whether the survivors hold <paramref name="item"/>.</summary>
    public bool Holds(EscapeItem item) => ItemsHeld[item.Index];

    /// <summary>How many keys the survivors hold, of <see cref="SurvivorKey.Count"/>.</summary>
    public int KeyCount => KeysHeld.Count(held => held);

    /// <summary>How many escape items the survivors hold, of <see cref="EscapeItem.Count"/>.</summary>
    public int ItemCount => ItemsHeld.Count(held => held);
    public bool canEscape;
    public int prisonerNo;
    public readonly List<Message> messageList = [];
    RoutineHandle? _textresetCoroutine;

    /// <summary>The local client's team won the match (set by the game-over event).</summary>
    public bool Victory;

    /// <summary>
    /// This client's own survivor completed the escape. The game-over event names only the winning team, so a
    /// survivor's screen cannot tell its own escape from a teammate's without it.
    /// </summary>
    public bool EscapedHere;

    /// <summary>This world's match controller, or null outside the game scene.</summary>
    public static MyGameManager? Instance => instance.Value;

    /// <summary>The match controller of <paramref name="world"/>, whether or not that world is the current one.</summary>
    public static MyGameManager? In(World world) => instance.For(world);

    public float EnemySpeed => enemySpeed;

    public float EnemyAiSpeed => enemyAiSpeed;

    public float PlayerSpeed => playerSpeed;

    public float PlayerAiSpeed => playerAiSpeed;

    /// <summary>0 survivor, 1 enemy; −1 until the start countdown ends.</summary>
    public int CurrentTeam => currentTeam;

    /// <summary>Jailed survivors counted at the last capture message.</summary>
    public int PrisonerNo => prisonerNo;

    /// <summary>A release event arrived: every prisoner is free.</summary>
    public static event Action ReleasePrisoners
    {
        add => releasePrisoners.Value += value;
        remove => releasePrisoners.Value -= value;
    }

    /// <summary>A bottom message (a capture, a release notice, chat) arrived.</summary>
    public static event Action Trapped
    {
        add => trapped.Value += value;
        remove => trapped.Value -= value;
    }

    /// <summary>A top message arrived while the survivors hold all three escape items.</summary>
    public static event Action CanEscape
    {
        add => canEscapeNotification.Value += value;
        remove => canEscapeNotification.Value -= value;
    }

    /// <summary>A game-over event arrived.</summary>
    public static event Action OnGameOver
    {
        add => onGameOver.Value += value;
        remove => onGameOver.Value -= value;
    }

    protected override void Awake()
    {
        instance.Value = this;
        PlayerName = PlayerNames.DisplayName(Network.NickName);
        ReadRoomSettings();
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this)
            instance.Value = null;
        World.Ads().RemoveListener(this);
    }

    /// <summary>
    /// The settings travel as floats only; the first key that is missing or of another type ends the reading,
    /// so it and every later setting keep what the scene gave them.
    /// </summary>
    void ReadRoomSettings()
    {
        if (Network.CurrentRoom is not { } room)
            return;
        var p = room.CustomProperties;
        _ = Read(p, "TimeToStart", ref TimeToStart)
            && Read(p, "enemySpeed", ref enemySpeed)
            && Read(p, "enemyAiSpeed", ref enemyAiSpeed)
            && Read(p, "playerSpeed", ref playerSpeed)
            && Read(p, "playerAiSpeed", ref playerAiSpeed)
            && Read(p, "MaxPlayers", ref maxPlayers)
            && Read(p, "SurvivorMaxPlayers", ref SurvivormaxPlayers)
            && Read(p, "EnemyMaxPlayers", ref EnemymaxPlayers)
            && Read(p, "GameTime", ref GameTime);
    }

    static bool Read(IReadOnlyDictionary<string, object?> properties, string key, ref float field)
    {
        if (!properties.TryGetValue(key, out var value) || value is not float f)
            return false;
        field = f;
        return true;
    }

    void Fire(WorldLocal<Action?> notification, string name)
    {
        if (notification.Value is not { } handlers)
            return;
        // One faulty subscriber must neither silence the others nor cut the event's handling short.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler).Invoke();
            }
            catch (Exception e)
            {
                World.Log.Fault($"A {name} handler threw", e);
            }
        }
    }
}
