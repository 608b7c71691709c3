using System.Globalization;
using Cagebreak.Game.App;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Lobby;

/// <summary>
/// The start screen: fetches the match tuning, asks a first-time player for a name, connects under a nickname
/// made from it and offers the three quick matches. A quick match joins any open room, or creates one that
/// carries the mode's match settings; once in a room the game scene loads. When the server cannot be reached,
/// the connection drops or a room cannot be created, the screen says so and offers a retry instead of
/// leaving the loading overlay up for ever.
/// </summary>
public sealed class StartManager : Component, IConnectionCallbacks, IMatchmakingCallbacks
{
    public const string SettingsFile = "Settings";
    public const string UserNameKey = "UserName";
    public const string MinimumLengthWarning = "*Minimum 3 Character.";
    public const string ObscenityWarning = "*Obsenity Not Allowed.";
    public const string SymbolsWarning = "*Symbols < and > Not Allowed.";
    public const string MaximumLengthWarning = "*Maximum 12 Character.";
    public const string UnsupportedCharacterWarning = "*Character Not Supported.";
    public const int MaximumNameLength = 12;
    const int MinimumNameLength = 3;

    // ---- set in the scene ------------------------------------------------------------------------
    public GameObject? UserScreen;
    public GameObject? Login;
    public GameObject? updateUi;
    public Label? DisplayNameTxt;
    public Label? UserNameTxt;
    public Label? NameWarningText;
    public GameObject? Loading;
    public GameObject? rateInit;

    /// <summary>The field the name is typed into; its text shows in <see cref="DisplayNameTxt"/>.</summary>
    public InputField? NameInput;

    /// <summary>The message shown when the server cannot be reached or refuses a room, with its buttons.</summary>
    public GameObject? ErrorPanel;
    public Label? ErrorText;
    public GameObject? RetryButton;
    public GameObject? BackButton;

    // ---- state -------------------------------------------------------------------------------------
    public string? UserName;
    public bool join;
    public float remoteAppversion;
    public float app_version;
    /// <summary>
    /// These starting values hold until a cached or remote settings response replaces them.
    /// </summary>
    public float enemySpeed = 6f;
    public float enemyAiSpeed = 5f;
    public float playerSpeed = 6f;
    public float playerAiSpeed = 5f;
    public float TimeToStart = 30f;
    public float DuosGameTime = 450f;
    public float SoloGameTime = 600f;
    public float SquadGameTime = 300f;
    public bool solo;
    public bool duos;
    public bool squad;
    /// <summary>
    /// QuickMatch sets this to 1, 2 or 4 for the room search that follows a late connection; the
    /// size of a room created here comes from Capacity instead.
    /// </summary>
    public int maxPlayers;
    /// <summary>
    /// IsForbidden uses this text as a regular expression when it differs from the built-in one, so
    /// a replacement has to be a valid pattern.
    /// </summary>
    public string forbiddenWords = ForbiddenWords.Expression;

    Recovery _recovery;
    QuickMatchMode _lastMode;
    /// <summary>
    /// A nickname chosen while a connection is already being made; OnConnectedAndReady applies it
    /// once and clears it.
    /// </summary>
    string? _nicknameWhenReady;
    /// <summary>
    /// Retry's X as the scene laid it out, read at the first error before the button is moved; null
    /// until then.
    /// </summary>
    float? _retryX;

    /// <summary>What the Retry button does now.</summary>
    enum Recovery
    {
        None,
        Reconnect,
        RetryQuickMatch,
    }

    /// <summary>The quick-match modes, numbered as the room's "Mode" property.</summary>
    public enum QuickMatchMode
    {
        None = 0,
        Solo = 1,
        Duos = 2,
        Squad = 3,
    }

    NetworkClient Net => World.Network();

    // ---- lifecycle ---------------------------------------------------------------------------------

    protected override void Awake()
    {
        // Subscribed before the fetch starts, so a response that comes back at once is not missed.
        World.RemoteSettings().FetchCompleted += ApplyRemoteSettings;
        World.RemoteSettings().FetchConfigs(new userAttributes(), new appAttributes());
    }

    /// <summary>
    /// The settings service is reached through the world, not owned by this component, so without
    /// this it would go on holding and calling a destroyed screen.
    /// </summary>
    protected override void OnDestroy() => World.RemoteSettings().FetchCompleted -= ApplyRemoteSettings;

    /// <summary>
    /// Registration follows the enabled state: OnDisable removes the same target, so the two must
    /// stay paired.
    /// </summary>
    protected override void OnEnable() => Net.AddCallbackTarget(this);

    protected override void OnDisable() => Net.RemoveCallbackTarget(this);

    /// <summary>
    /// Chooses what the player sees first. Without a saved name it opens name entry, and connecting
    /// waits for OnEnterName_BtnClick. With one, a live connection leads straight to the user
    /// screen, a lost connection shows its cause, and a client that has not failed simply connects.
    /// The name is tested first because the other branches build on it.
    /// </summary>
    protected override void Start()
    {
        var saves = World.Saves();
        if (!saves.Exists(UserNameKey, SettingsFile))
        {
            Login?.SetActive(true);
        }
        else if (Net.IsConnected)
        {
            UserName = saves.Load(UserNameKey, SettingsFile);
            // Back from the room browser, which plays under the game's default name: the player's own comes back.
            if (!Net.NickName.StartsWith(UserName + PlayerNames.Separator, StringComparison.Ordinal))
                Net.NickName = NewNickname();
            UserNameTxt?.Text = UserName ?? "";
            Loading?.SetActive(false);
            UserScreen?.SetActive(true);
        }
        else if (Net.LastDisconnectCause is not (DisconnectCause.None or DisconnectCause.DisconnectByClientLogic))
        {
            // Back from a match whose connection was lost: say why and let the player retry. Reconnecting at once
            // would only put the new attempt's failure where the real reason belongs.
            ShowError(DisconnectText(Net.LastDisconnectCause), Recovery.Reconnect, allowBack: false);
        }
        else
        {
            Connect();
        }
        // Reached from each branch above, so ads are set up even while the player is offline or
        // still has to enter a name.
        var ads = World.Ads();
        ads.Initialize(ads.Settings.StartScreenGameId, false);
    }

    // ---- remote settings -----------------------------------------------------------------------------

    internal void ApplyRemoteSettings(RemoteSettingsResponse response)
    {
        var settings = World.RemoteSettings();
        var log = World.Log;
        // A Default response keeps the tuning the fields already hold and only works out
        // app_version. Cached and Remote go on to overwrite the tuning, and an unknown origin
        // changes nothing.
        switch (response.Origin)
        {
            case RemoteSettingsOrigin.Default:
                log.Info("No settings loaded this session; using default values.");
                log.Info("Default " + settings.GetInt("SettingVersion"));
                app_version = TryParseVersion(AppVersion.Text, out var version) ? version : 0f;
                return;
            case RemoteSettingsOrigin.Cached:
                log.Info("No settings loaded this session; using cached values from a previous session.");
                log.Info("Settings version " + settings.GetInt("SettingVersion"));
                break;
            case RemoteSettingsOrigin.Remote:
                log.Info("New settings loaded this session; update values accordingly.");
                log.Info(settings.GetFloat("TimeToStart").ToString(CultureInfo.InvariantCulture));
                log.Info("Settings version " + settings.GetInt("SettingVersion"));
                break;
            default:
                return;
        }
        // Zero is passed as the default for each key, not the field's current value. The tuning is
        // assigned before the version check, so the early returns below do not lose it.
        remoteAppversion = settings.GetFloat("AppVersion", 0f);
        enemySpeed = settings.GetFloat("EnemySpeed", 0f);
        enemyAiSpeed = settings.GetFloat("EnemyAiSpeed", 0f);
        playerSpeed = settings.GetFloat("PlayerSpeed", 0f);
        playerAiSpeed = settings.GetFloat("PlayerAiSpeed", 0f);
        TimeToStart = settings.GetFloat("TimeToStart", 0f);
        DuosGameTime = settings.GetFloat("DuosGameTime", 0f);
        SoloGameTime = settings.GetFloat("SoloGameTime", 0f);
        SquadGameTime = settings.GetFloat("SquadGameTime", 0f);

        if (!TryParseVersion(AppVersion.Text, out var ours))
            return;
        app_version = ours;
        // AppVersion falls back to "0" for a build without version text; that says nothing about
        // its age, so no comparison is made.
        if (app_version == 0f)
            return;
        // Wording for the log only; the comparison below uses remoteAppversion.
        var announced = response.Origin == RemoteSettingsOrigin.Remote
            ? $"{settings.GetFloat("AppVersion").ToString(CultureInfo.InvariantCulture)} (App {settings.GetInt("App")})"
            : remoteAppversion.ToString(CultureInfo.InvariantCulture);
        // A plain number comparison: 1.0 here against an announced 1.2 opens the notice, while 1.2
        // on both sides only writes a log line.
        if (app_version < remoteAppversion)
        {
            log.Info("needs update " + announced);
            updateUi?.SetActive(true);
        }
        else
        {
            log.Info("no need update " + announced);
        }
    }

    /// <summary>
    /// Accepts an optional sign and one decimal point, so "1.0" gives 1, while "1.0.3" fails and
    /// leaves 0. The invariant culture keeps the point a decimal sign on systems that write a
    /// comma.
    /// </summary>
    static bool TryParseVersion(string text, out float version) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version);

    // ---- name entry ----------------------------------------------------------------------------------

    /// <summary>Accepts the typed name, or says why not.</summary>
    public void OnEnterName_BtnClick()
    {
        // Spaces around a name show as nothing on anyone's screen, so they count for nothing.
        var typed = (NameInput?.Text ?? DisplayNameTxt?.Text ?? "").Trim();
        if (typed.Length < MinimumNameLength)
        {
            ShowNameWarning(MinimumLengthWarning);
            return;
        }
        if (IsForbidden(typed))
        {
            ShowNameWarning(ObscenityWarning);
            return;
        }
        // The name reaches every client's screen, where these would start markup.
        if (typed.Contains('<', StringComparison.Ordinal) || typed.Contains('>', StringComparison.Ordinal))
        {
            ShowNameWarning(SymbolsWarning);
            return;
        }
        Login?.SetActive(false);
        var name = typed.Length > MaximumNameLength ? CutName(typed) : typed;
        if (NameInput is not null)
            NameInput.SetTextWithoutNotify(name);
        else
            DisplayNameTxt?.Text = name;
        World.Saves().Save(UserNameKey, name, SettingsFile);
        Connect();
    }

    /// <summary>Says why the name field did not take a keystroke: it is full, or the character cannot be shown.</summary>
    public void OnNameRefused(InputRefusal reason) =>
        ShowNameWarning(reason == InputRefusal.TooLong ? MaximumLengthWarning : UnsupportedCharacterWarning);

    /// <summary>
    /// The built-in expression goes to the regex that ForbiddenWords has already built; a different
    /// one is matched here under the same time limit. Either way, a check that runs out of time
    /// refuses the name.
    /// </summary>
    bool IsForbidden(string name)
    {
        if (forbiddenWords == ForbiddenWords.Expression)
            return ForbiddenWords.IsFound(name);
        try
        {
            return System.Text.RegularExpressions.Regex.IsMatch(name, forbiddenWords, System.Text.RegularExpressions.RegexOptions.CultureInvariant, ForbiddenWords.MatchTimeout);
        }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException)
        {
            return true;
        }
    }

    /// <summary>The first twelve characters, one fewer where the twelfth would split a character in two halves.</summary>
    internal static string CutName(string name)
    {
        // Needs at least twelve units, which the caller has checked; a shorter name would fail on
        // the index. If the twelfth unit is the first half of a surrogate pair the cut falls at
        // eleven, so no lone half is saved.
        var length = MaximumNameLength;
        if (char.IsHighSurrogate(name[length - 1]))
            length--;
        return name[..length];
    }

    void ShowNameWarning(string text) => NameWarningText?.Text = text;

    // ---- connection ------------------------------------------------------------------------------------

    internal void Connect()
    {
        // Only starts the attempt: the overlay goes up now, and the outcome arrives later in
        // OnConnectedAndReady or OnDisconnected.
        World.Log.Info("Connecting....");
        Loading?.SetActive(true);
        HideError();
        UserName = World.Saves().Load(UserNameKey, SettingsFile);
        if (Net.State is NetworkClientState.Connecting or NetworkClientState.Authenticating)
        {
            // Already on its way. Under our name it stands; under another the server hears ours once it has welcomed us.
            if (!Net.NickName.StartsWith(UserName + PlayerNames.Separator, StringComparison.Ordinal))
                _nicknameWhenReady = NewNickname();
            return;
        }
        Net.NickName = NewNickname();
        if (!Net.ConnectUsingSettings())
            World.Log.Warning($"Not connecting: the client is {Net.State}.");
    }

    /// <summary>
    /// The random number lets players with the same name carry different nicknames, though it does
    /// not guarantee it. Callers compare the name together with the separator, so a nickname made
    /// for Anna is not taken for one of Ann's.
    /// </summary>
    string NewNickname() => UserName + PlayerNames.Separator + World.Random.Range(1, 10000).ToString(CultureInfo.InvariantCulture);

    void IConnectionCallbacks.OnConnectedAndReady()
    {
        if (_nicknameWhenReady is { } nickname)
        {
            _nicknameWhenReady = null;
            Net.NickName = nickname;
        }
        World.Log.Info("connected to " + Net.CloudRegion);
        World.Log.Info(Net.NickName);
        if (!Net.InLobby)
            Net.JoinLobby();
        rateInit?.SetActive(true);
        HideError();
        Loading?.SetActive(false);
        UserScreen?.SetActive(true);
        UserNameTxt?.Text = UserName ?? "";
        // Resumes a quick match chosen while offline and puts the overlay back up. Duos, for
        // example, searches with 2; the cast to byte loses nothing because QuickMatch sets only 1,
        // 2 or 4.
        if (join)
        {
            Loading?.SetActive(true);
            Net.JoinRandomRoom((byte)maxPlayers);
        }
    }

    void IConnectionCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // Closing the connection ourselves is no failure, so nothing is shown. Other causes offer
        // Retry without Back, as the quick-match buttons need a connection.
        if (cause == DisconnectCause.DisconnectByClientLogic)
            return;
        ShowError(DisconnectText(cause), Recovery.Reconnect, allowBack: false);
    }

    /// <summary>
    /// A cause without an arm of its own gets the last text, so a new cause needs an arm only if
    /// the player should read something more exact.
    /// </summary>
    static string DisconnectText(DisconnectCause cause) => cause switch
    {
        DisconnectCause.VersionMismatch => "This version of Cagebreak is out of date. Please update to play online.",
        DisconnectCause.ConnectionFailed or DisconnectCause.ConnectionRefused => "Could not reach the game server.",
        DisconnectCause.ServerShutdown => "The game server is shutting down.",
        _ => "The connection to the game server was lost.",
    };

    // ---- quick match -------------------------------------------------------------------------------------

    /// <summary>Quick match for one human survivor.</summary>
    public void JoinSoloGame()
    {
        solo = true;
        QuickMatch(QuickMatchMode.Solo, 1);
    }

    /// <summary>Quick match for two human survivors.</summary>
    public void JoinDuosGame()
    {
        duos = true;
        QuickMatch(QuickMatchMode.Duos, 2);
    }

    /// <summary>Quick match for four human survivors.</summary>
    public void JoinRoom()
    {
        squad = true;
        QuickMatch(QuickMatchMode.Squad, 4);
    }

    void QuickMatch(QuickMatchMode mode, int capacity)
    {
        // Kept for RetryQuickMatch, since a failure is reported in a later callback that does not
        // carry the mode.
        _lastMode = mode;
        maxPlayers = capacity;
        HideError();
        if (Net.IsConnected)
        {
            Loading?.SetActive(true);
            Net.JoinRandomRoom();
        }
        else
        {
            join = true;
            Connect();
        }
    }

    void IMatchmakingCallbacks.OnJoinRandomFailed(MatchmakingError code, string message)
    {
        if (solo)
            CreateQuickMatchRoom(QuickMatchMode.Solo);
        if (duos)
            CreateQuickMatchRoom(QuickMatchMode.Duos);
        if (squad)
            CreateQuickMatchRoom(QuickMatchMode.Squad);
    }

    void CreateQuickMatchRoom(QuickMatchMode mode)
    {
        // The event is named after the enum member, such as "Duos", so renaming a member also
        // renames its event.
        World.Analytics().LogEvent(mode.ToString());
        World.Log.Error("No room to join randomly. Creating");
        var options = new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = Capacity(mode),
            CustomRoomProperties = RoomProperties(mode),
        };
        // A false result means the client did not take the request, which is separate from a
        // refusal reported through OnCreateRoomFailed.
        if (!Net.CreateRoom(null, options))
            World.Log.Warning($"The {mode} room was not asked for: the client is {Net.State}.");
    }

    /// <summary>
    /// Keep in step with the capacities the three public join methods pass to QuickMatch: 1, 2 and
    /// 4. Squad takes the last arm.
    /// </summary>
    static byte Capacity(QuickMatchMode mode) => mode switch
    {
        QuickMatchMode.Solo => 1,
        QuickMatchMode.Duos => 2,
        _ => 4,
    };

    /// <summary>The match settings a new room of <paramref name="mode"/> carries, every value a float, in the order they are written.</summary>
    public Dictionary<string, object?> RoomProperties(QuickMatchMode mode)
    {
        // Solo uses a fixed 1 where the other modes take TimeToStart. With the starting values,
        // Duos gives 30, 2, 1, 450 and 3, in the order named here.
        var (timeToStart, survivors, enemies, gameTime, maxSeats) = mode switch
        {
            QuickMatchMode.Solo => (1f, 0f, 1f, SoloGameTime, 2f),
            QuickMatchMode.Duos => (TimeToStart, 2f, 1f, DuosGameTime, 3f),
            _ => (TimeToStart, 4f, 2f, SquadGameTime, 7f),
        };
        // The fields are copied as they stand now, so settings that arrive later do not alter this
        // dictionary. Values are boxed as float and must be unboxed as float: Mode for Duos is 2f,
        // and casting that object straight to int would throw.
        return new Dictionary<string, object?>
        {
            ["enemySpeed"] = enemySpeed,
            ["enemyAiSpeed"] = enemyAiSpeed,
            ["playerSpeed"] = playerSpeed,
            ["playerAiSpeed"] = playerAiSpeed,
            ["TimeToStart"] = timeToStart,
            ["Mode"] = (float)(int)mode,
            ["SurvivorMaxPlayers"] = survivors,
            ["EnemyMaxPlayers"] = enemies,
            ["GameTime"] = gameTime,
            ["MaxPlayers"] = maxSeats,
        };
    }

    void IMatchmakingCallbacks.OnCreateRoomFailed(MatchmakingError code, string message)
    {
        World.Log.Warning($"The room could not be created: {code} {message}");
        ShowError("The match could not be created. Please try again.", Recovery.RetryQuickMatch, allowBack: true);
    }

    void IMatchmakingCallbacks.OnJoinedRoom()
    {
        World.Log.Error(Net.CurrentRoom?.Name ?? "");
        Net.LoadLevel(SceneIndex.Match);
    }

    // ---- recovery ------------------------------------------------------------------------------------------

    /// <summary>Tries again what failed: the connection, or the quick match.</summary>
    public void OnRetry_BtnClick()
    {
        // Copied first, because HideError resets the field to None and the switch would then do
        // nothing.
        var recovery = _recovery;
        HideError();
        switch (recovery)
        {
            case Recovery.Reconnect:
                Connect();
                break;
            case Recovery.RetryQuickMatch:
                RetryQuickMatch();
                break;
        }
    }

    /// <summary>Back to the quick-match buttons.</summary>
    public void OnBack_BtnClick()
    {
        HideError();
        Loading?.SetActive(false);
        // If the connection has gone in the meantime, the error and the overlay close but the
        // quick-match screen is not opened.
        if (Net.IsConnected)
            UserScreen?.SetActive(true);
    }

    void RetryQuickMatch()
    {
        // Runs the whole quick match again, so it looks for an open room before creating one. With
        // no mode chosen yet there is nothing to repeat, and it acts as Back.
        switch (_lastMode)
        {
            case QuickMatchMode.Solo: JoinSoloGame(); break;
            case QuickMatchMode.Duos: JoinDuosGame(); break;
            case QuickMatchMode.Squad: JoinRoom(); break;
            default: OnBack_BtnClick(); break;
        }
    }

    /// <summary>
    /// Sets the recovery, text and buttons before the panel is shown, so it appears complete. The
    /// overlay is closed as well, since the wait it stood for is over.
    /// </summary>
    void ShowError(string text, Recovery recovery, bool allowBack)
    {
        _recovery = recovery;
        Loading?.SetActive(false);
        ErrorText?.Text = text;
        BackButton?.SetActive(allowBack);
        RetryButton?.SetActive(true);
        // Alone, Retry moves to the middle where Back would have stood beside it.
        if (RetryButton?.GetComponent<RectTransform>() is { } retry)
        {
            // Stored once, because a later reading could find the button already centred. If the
            // scene put Retry at -140, a lost connection moves it to 0, and a later room error
            // with Back returns it to -140.
            _retryX ??= retry.AnchoredPosition.X;
            retry.AnchoredPosition = retry.AnchoredPosition with { X = allowBack ? _retryX.Value : 0f };
        }
        ErrorPanel?.SetActive(true);
    }

    /// <summary>
    /// Clears the recovery together with the panel, so an action from an earlier error cannot be
    /// run once that error is closed.
    /// </summary>
    void HideError()
    {
        _recovery = Recovery.None;
        ErrorPanel?.SetActive(false);
    }
}
