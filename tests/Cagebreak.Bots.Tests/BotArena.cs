using System.Globalization;
using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Server;
using Cagebreak.TestKit;

namespace Cagebreak.Bots.Tests;

/// <summary>A bot on a fresh install's start screen in the sandbox, with the server's tuning chosen by the test.</summary>
sealed class BotArena : IDisposable
{
    BotArena(Sandbox sandbox, SandboxWorld client, BotClient bot)
    {
        Sandbox = sandbox;
        Client = client;
        Bot = bot;
    }

    public Sandbox Sandbox { get; }

    public SandboxWorld Client { get; }

    public BotClient Bot { get; }

    public MyGameManager? Match => Client.World.FindObjectOfType<MyGameManager>();

    /// <summary>The server's tuning: the quick matches' timers and speeds (an enemy speed of 0 keeps the AI enemy where it spawns).</summary>
    public static string Tuning(float soloGameTime = 600, float enemyAiSpeed = 5, float playerSpeed = 6) =>
        string.Create(CultureInfo.InvariantCulture, $$"""
            { "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": {{enemyAiSpeed}}, "PlayerSpeed": {{playerSpeed}}, "PlayerAiSpeed": 5,
              "TimeToStart": 30, "DuosGameTime": 450, "SoloGameTime": {{soloGameTime}}, "SquadGameTime": 300, "SettingVersion": 7, "App": 1 }
            """);

    public static BotArena Start(int seed, BotOptions options, string? tuning = null)
    {
        var sandbox = Sandbox.Start(seed);
        sandbox.ServerOptions = new RoomServerOptions { RemoteSettingsJson = tuning ?? Tuning() };
        // The start screen logs matchmaking (no room to join, the room's name) at error level: ordinary events.
        sandbox.AllowErrors(e => e.Exception is null);
        var client = sandbox.Join("fresh install", connect: false, configure: GameContent.Register);
        var bot = BotClient.Attach(client.World, client.Input, options);
        client.World.Scenes.LoadSceneNow(SceneIndex.Start);
        return new BotArena(sandbox, client, bot);
    }

    /// <summary>Runs until <paramref name="condition"/> holds or the bot is done, at most <paramref name="seconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what) =>
        Sandbox.RunUntil(() => condition() || Bot.IsDone, (int)(seconds * 60), what);

    /// <summary>Runs until the match has started and the bot drives its survivor.</summary>
    public MyGameManager RunToPlay()
    {
        RunUntil(() => Bot.Phase == BotPhase.Playing, 60, "the bot playing its match");
        Assert.Equal(BotPhase.Playing, Bot.Phase);
        return Match!;
    }

    /// <summary>Puts <paramref name="avatar"/>, driven from <paramref name="owner"/>, at <paramref name="at"/> facing <paramref name="towards"/>, at rest.</summary>
    public static void Place(World owner, GameObject avatar, Vector3 at, Vector3 towards)
    {
        using var _ = owner.Enter();
        if (avatar.GetComponent<Rigidbody>() is { } body)
            body.Velocity = Vector3.Zero;
        avatar.GetComponent<NetworkTransform>()!.Teleport(at, Angles.LookRotation((towards - at) with { Y = 0 }));
    }

    /// <summary>Engine faults: lines with an exception. The game's own error-level lines are ordinary events.</summary>
    public IReadOnlyList<LogEntry> Faults() => [.. Client.World.Log.Entries.Where(e => e.Exception is not null)];

    public void Dispose()
    {
        Bot.Dispose();
        Sandbox.Dispose();
    }
}
