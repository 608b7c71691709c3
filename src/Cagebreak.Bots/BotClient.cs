using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Bots;

/// <summary>
/// One bot playing the game in one client world, the way a person would: it looks at the world (the start
/// screen's widgets, its avatar, keys, chests, the walkable grid) and acts only through the world's
/// <see cref="ScriptedInput"/> (pointer clicks, the left stick, Shift, P, E, B). Either the bot makes its own
/// headless world connected to a room server (<see cref="Connect"/>) and is ticked with <see cref="Tick"/>, or
/// it rides in a world somebody else ticks (<see cref="Attach"/>: a test sandbox, the desktop host).
/// </summary>
public sealed class BotClient : IDisposable
{
    /// <summary>The frame step bots run on when nobody says otherwise.</summary>
    public const float FrameSeconds = 1f / 60f;

    readonly BotDriver _driver;
    readonly bool _ownsWorld;

    BotClient(World world, ScriptedInput input, BotDriver driver, bool ownsWorld)
    {
        World = world;
        Input = input;
        _driver = driver;
        _ownsWorld = ownsWorld;
    }

    public World World { get; }

    /// <summary>The input source the bot writes; it must be the one <see cref="World"/> reads.</summary>
    public ScriptedInput Input { get; }

    public BotOptions Options => _driver.Options;

    public BotPhase Phase => _driver.Phase;

    /// <summary>The run is over: a match ended, the time limit passed, or the bot failed.</summary>
    public bool IsDone => _driver.IsDone;

    /// <summary>
    /// The bot waits on the server's clock (the start screen's connection and matchmaking, the pre-match wait
    /// up to the start event, which the server times in real seconds): a host that runs frames faster than real
    /// time should pace them to real time while this holds, or the wait eats the game-time limit.
    /// </summary>
    public bool WaitsOnServer => _driver.WaitsOnServer;

    /// <summary>What the bot is about right now, in a few words (for logs and tests).</summary>
    public string Activity => _driver.Activity;

    /// <summary>What the run came to so far (cheap; call it whenever).</summary>
    public BotSummary Summary => _driver.Summary();

    /// <summary>
    /// Puts a bot into <paramref name="world"/>, which must read <paramref name="input"/> and have the game's
    /// content registered. The bot acts at the start of each of the world's frames, before the input sample;
    /// whoever owns the world keeps ticking it.
    /// </summary>
    public static BotClient Attach(World world, ScriptedInput input, BotOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        if (!ReferenceEquals(world.Input.Source, input))
            throw new ArgumentException("The bot's input source must be the one the world reads.", nameof(input));
        var driver = BotDriver.Install(world, input, options ?? new BotOptions());
        return new BotClient(world, input, driver, ownsWorld: false);
    }

    /// <summary>
    /// A bot in a world of its own: the game's content registered, the client pointed at the room server at
    /// <paramref name="host"/>:<paramref name="port"/> (UDP) and the start screen open. Tick it with <see cref="Tick"/>.
    /// <paramref name="dataDirectory"/> null keeps saves in memory; <paramref name="appVersion"/> null presents this build's.
    /// </summary>
    /// <paramref name="configure"/> runs on the new world before the start screen opens (deployment settings, log sinks).
    public static BotClient Connect(string host, int port, BotOptions? options = null, string? dataDirectory = null, string? appVersion = null,
        string? worldName = null, Action<World>? configure = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        options ??= new BotOptions();
        var input = new ScriptedInput();
        var world = new World(new WorldOptions
        {
            Name = worldName ?? $"bot-{options.Seed}",
            Seed = options.Seed,
            DataDirectory = dataDirectory,
            Input = input,
        });
        try
        {
            GameContent.Register(world);
            var client = world.Network();
            client.Settings.Host = host;
            client.Settings.Port = port;
            client.Settings.AppVersion = appVersion ?? Game.Lobby.AppVersion.Text;
            var driver = BotDriver.Install(world, input, options);
            configure?.Invoke(world);
            world.Scenes.LoadSceneNow(SceneIndex.Start);
            return new BotClient(world, input, driver, ownsWorld: true);
        }
        catch
        {
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs one frame of the bot's own world (the bot acts at its start). Once <see cref="IsDone"/> the bot keeps its
    /// hands off, but the world still runs, as a player's game does on the game-over screen: what it has open (its
    /// connection, the short service connection that reports the match's end) is answered and closed, never left
    /// hanging on the server until <see cref="Dispose"/>.
    /// </summary>
    public void Tick(float dt = FrameSeconds)
    {
        if (!_ownsWorld)
            throw new InvalidOperationException("An attached bot rides in a world its owner ticks.");
        World.Tick(dt);
    }

    /// <summary>Ticks until the run is over or <paramref name="maxFrames"/> frames have run; returns the summary.</summary>
    public BotSummary RunToEnd(float dt = FrameSeconds, long maxFrames = long.MaxValue)
    {
        for (long i = 0; i < maxFrames && !IsDone; i++)
            Tick(dt);
        return Summary;
    }

    /// <summary>Leaves the server and, for a world the bot made, disposes it.</summary>
    public void Dispose()
    {
        _driver.Stop();
        if (!_ownsWorld)
            return;
        try
        {
            if (World.Network().IsConnected)
                World.Network().Disconnect();
            // A few frames so the goodbye leaves before the socket closes.
            for (var i = 0; i < 3; i++)
                World.Tick(0f);
        }
        finally
        {
            World.Dispose();
        }
    }
}
