using Cagebreak.Game.App;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Bots;

/// <summary>
/// The bot inside its world: at the start of every frame, before the input sample, it looks at what is on
/// screen and writes the input for the frame. It keeps the run's counts from the match events its client hears.
/// </summary>
sealed class BotDriver : WorldSystem, IOnEventCallback, IConnectionCallbacks
{
    /// <summary>A start screen that has not moved on for this long after a quick-match press gets the press again.</summary>
    const float RepressSeconds = 8f;

    /// <summary>Connection failures the start screen's Retry may answer before the bot gives up.</summary>
    const int MaxRetries = 3;

    readonly ScriptedInput _input;
    readonly Hands _hands;
    readonly List<string> _errors = [];
    SurvivorBrain? _survivor;
    EnemyBrain? _enemy;
    double _elapsed;
    long _frames;
    double? _playFrom;
    double? _playUntil;
    int _captures;
    int _releases;
    int _retries;
    double _pressedAt = double.NegativeInfinity;
    string? _winner;
    bool _victory;
    int _team = -1;
    int _keys;
    int _items;
    string? _reason;
    bool _stopped;
    bool _wasConnected;

    BotDriver(World world, ScriptedInput input, BotOptions options)
        : base(world)
    {
        _input = input;
        Options = options;
        _hands = new Hands(input);
        Random = new Random(options.Seed);
    }

    public BotOptions Options { get; }

    public BotPhase Phase { get; private set; } = BotPhase.StartScreen;

    public bool IsDone => Phase is BotPhase.Finished or BotPhase.TimedOut or BotPhase.Failed;

    /// <summary>On the start screen, or in the match scene before the start event: what comes next comes on the server's clock.</summary>
    public bool WaitsOnServer { get; private set; } = true;

    /// <summary>The bot's own choices (flight goals, unsticking); seeded, so a run replays.</summary>
    internal Random Random { get; }

    internal int Throws { get; set; }

    /// <summary>Stuns of the enemy the bot saw (its own stones' and anybody else's).</summary>
    internal int Stuns { get; set; }

    /// <summary>What the bot is about, in a few words ("walking to Red key", "pressing P at Chest west", ...).</summary>
    public string Activity => Phase == BotPhase.Playing ? (_survivor?.Doing ?? _enemy?.Doing ?? "") : Phase.ToString().ToLowerInvariant();

    public static BotDriver Install(World world, ScriptedInput input, BotOptions options)
    {
        if (world.GetSystem<BotDriver>() is not null)
            throw new InvalidOperationException($"World {world.Name} already has a bot.");
        // The network client first, so that each frame it delivers what arrived before the bot looks.
        var network = world.Network();
        var driver = world.GetOrAddSystem(w => new BotDriver(w, input, options));
        network.AddCallbackTarget(driver);
        world.Log.Written += driver.OnLog;
        return driver;
    }

    public void Stop()
    {
        if (_stopped)
            return;
        _stopped = true;
        Options.Turns?.Release(this);
        World.Network().RemoveCallbackTarget(this);
        World.Log.Written -= OnLog;
        _input.ReleaseAll();
    }

    public BotSummary Summary() => new()
    {
        Mode = Options.Mode,
        Seed = Options.Seed,
        Phase = Phase,
        Winner = _winner,
        Team = _team,
        Victory = _victory,
        DurationSeconds = _playFrom is { } from ? (_playUntil ?? _elapsed) - from : 0,
        ElapsedSeconds = _elapsed,
        Frames = _frames,
        Captures = _captures,
        Releases = _releases,
        Keys = _keys,
        Items = _items,
        Throws = Throws,
        Stuns = Stuns,
        Reason = _reason,
        Errors = [.. _errors],
    };

    protected override void BeforeFrame()
    {
        if (_stopped)
            return;
        if (_frames > 0)
            _elapsed += World.Clock.UnscaledDeltaTime;
        _frames++;
        if (IsDone)
        {
            _input.ReleaseAll();
            return;
        }
        if (_elapsed >= Options.TimeoutSeconds)
        {
            End(BotPhase.TimedOut, $"no match ended within {Options.TimeoutSeconds:0.#} s of game time ({Describe()})");
            return;
        }
        try
        {
            Act();
        }
        catch (Exception e)
        {
            // The bot's own fault must not take the world down with it: it stops playing and says why.
            AddError($"bot: {e.GetType().Name}: {e.Message}");
            End(BotPhase.Failed, "the bot failed: " + e.Message);
        }
    }

    void Act()
    {
        if (_hands.BeforeFrame())
            return;
        var scene = World.Scenes.ActiveScene?.BuildIndex;
        // In a room (or on the way into its scene): the next bot's quick match may find this one's room.
        if (World.Network().CurrentRoom is not null || scene != SceneIndex.Start)
            Options.Turns?.Release(this);
        WaitsOnServer = scene == SceneIndex.Start || MyGameManager.Instance is not { GameStarted: true };
        if (scene == SceneIndex.Start)
        {
            ActOnStartScreen();
            return;
        }
        if (MyGameManager.Instance is not { } gm)
        {
            _input.ReleaseAll();
            return;
        }
        _team = gm.CurrentTeam;
        _keys = gm.KeyCount;
        _items = gm.ItemCount;
        if (gm.GameOver)
        {
            _playUntil ??= _elapsed;
            _victory = gm.Victory;
            _winner ??= _victory == (_team == 0) ? "survivors" : "enemy";
            End(BotPhase.Finished, null);
            return;
        }
        if (!gm.isGameRunning || gm.CurrentTeam < 0)
        {
            Phase = BotPhase.Lobby;
            _input.ReleaseAll();
            return;
        }
        Phase = BotPhase.Playing;
        _playFrom ??= _elapsed;
        if (gm.CurrentTeam == 1)
            (_enemy ??= new EnemyBrain(this, _input)).Think(gm, (float)_elapsed);
        else
            (_survivor ??= new SurvivorBrain(this, _input)).Think(gm, (float)_elapsed);
    }

    void ActOnStartScreen()
    {
        Phase = BotPhase.StartScreen;
        _input.ReleaseAll();
        var ui = new Screen(World);
        if (ui.Shows("Accept"))
        {
            _hands.Click(ui, "Accept");
            return;
        }
        if (ui.Shows("ConnectionError"))
        {
            if (_retries >= MaxRetries)
            {
                End(BotPhase.Failed, "the start screen could not reach the server: " + ui.TextOf("Message"));
                return;
            }
            // Only a press that reaches the button counts as a try.
            if (_hands.Click(ui, "Retry"))
                _retries++;
            return;
        }
        if (ui.Shows("Login"))
        {
            var field = ui.InputFieldOf("NameInput");
            if (field is null)
                return;
            if (field.Text == Options.PlayerName)
            {
                _hands.Click(ui, "EnterName");
                return;
            }
            if (!field.IsFocused)
            {
                _hands.Click(ui, "NameInput");
                return;
            }
            if (field.Text.Length > 0)
            {
                for (var i = 0; i < field.Text.Length; i++)
                    _input.Tap(Key.Backspace);
                return;
            }
            _input.Type(Options.PlayerName);
            return;
        }
        if (ui.Shows("UserScreen") && !ui.Shows("Loading") && World.Network().IsConnectedAndReady
            && _elapsed - _pressedAt > RepressSeconds && Options.Turns?.TryTake(this) != false)
        {
            if (_hands.Click(ui, BotModes.ButtonName(Options.Mode)))
                _pressedAt = _elapsed;
        }
    }

    string Describe() => $"phase {Phase.ToString().ToLowerInvariant()}, scene {World.Scenes.ActiveScene?.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}, network {World.Network().State}";

    void End(BotPhase phase, string? reason)
    {
        Options.Turns?.Release(this);
        Phase = phase;
        WaitsOnServer = false;
        _reason = reason;
        _playUntil ??= _playFrom is null ? null : _elapsed;
        _input.ReleaseAll();
    }

    internal void AddError(string message)
    {
        if (_errors.Count < BotSummary.MaxErrors)
            _errors.Add(message);
    }

    void OnLog(LogEntry entry)
    {
        // The game's own error-level lines are ordinary events; a line with an exception is an engine fault.
        if (entry.Exception is not null)
            AddError($"{entry.Message}: {entry.Exception.GetType().Name}: {entry.Exception.Message}");
    }

    public void OnEvent(NetworkEvent networkEvent)
    {
        var data = networkEvent.CustomData as object?[];
        switch (networkEvent.Code)
        {
            case MyGameManager.BottomMessageEventCode when data is [string text, ..] && text.Contains(" has been captured", StringComparison.Ordinal):
                _captures++;
                break;
            case MyGameManager.ReleaseMessageEventCode:
                _releases++;
                break;
            case MyGameManager.GameOverMessageEventCode when data is [int winner, ..] && _winner is null:
                _winner = winner == 0 ? "survivors" : "enemy";
                _playUntil ??= _elapsed;
                break;
        }
    }

    public void OnConnectedAndReady() => _wasConnected = true;

    public void OnDisconnected(DisconnectCause cause)
    {
        // Before the first welcome the start screen shows its error panel and the bot retries from there.
        if (_wasConnected && !IsDone)
            End(BotPhase.Failed, $"the connection to the server was lost ({cause})");
    }
}
