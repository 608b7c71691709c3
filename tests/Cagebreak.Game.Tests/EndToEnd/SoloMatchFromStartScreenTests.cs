using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;
using Cagebreak.Server;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.EndToEnd;

/// <summary>
/// The whole road of a first-time player's Solo match, driven only by what a player does: pointer presses on
/// the screen and typed text. Nothing is called on the game's components; the test only reads what they show.
/// </summary>
public sealed class SoloMatchFromStartScreenTests
{
    const string PlayerName = "Annabel";
    const float ShortSoloGameTime = 5f;

    /// <summary>The server's tuning, with a Solo game timer short enough to play out in a test.</summary>
    static readonly string Tuning = $$"""
        { "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 5, "PlayerSpeed": 6, "PlayerAiSpeed": 5,
          "TimeToStart": 30, "DuosGameTime": 450, "SoloGameTime": {{ShortSoloGameTime.ToString(CultureInfo.InvariantCulture)}}, "SquadGameTime": 300,
          "SettingVersion": 7, "App": 1 }
        """;

    [Fact]
    public void A_first_time_player_names_themself_plays_a_solo_match_to_defeat_and_comes_back_to_the_start_screen()
    {
        using var sandbox = Sandbox.Start(seed: 71);
        var sink = new RecordingAnalyticsSink();
        sandbox.ServerOptions = new() { RemoteSettingsJson = Tuning, Analytics = sink };
        var rooms = new List<string>();
        sandbox.AllowErrors(e => e.Exception is null && (e.Message == "No room to join randomly. Creating" || rooms.Contains(e.Message)));

        // A fresh install: nothing saved, the game's content registered, the first scene loaded.
        var ann = sandbox.Join("fresh install", connect: false, configure: w =>
        {
            GameContent.Register(w);
            w.Network().AddCallbackTarget(new RoomWatch(w.Network(), rooms));
            w.Scenes.LoadSceneNow(SceneIndex.Start);
        });
        var world = ann.World;
        var net = world.Network();
        Assert.Equal(SceneIndex.Start, world.Scenes.ActiveScene?.BuildIndex);
        var start = world.FindObjectOfType<StartManager>()!;
        Assert.NotNull(start);

        // ---- the terms of service, accepted once ----
        sandbox.RunFrames(1);
        ann.Click(sandbox, "Accept");

        // ---- name entry ----
        sandbox.RunFrames(1);
        Assert.True(ann.Shows("Login"));
        Assert.False(ann.Shows("UserScreen"));
        Assert.False(net.IsConnected);

        ann.Click(sandbox, "NameInput");
        Assert.True(ann.Object("NameInput").GetComponent<InputField>()!.IsFocused);
        ann.Input.Type(PlayerName);
        sandbox.RunFrames(1);
        Assert.Equal(PlayerName, ann.Object("NameInput").GetComponent<InputField>()!.Text);
        ann.Click(sandbox, "EnterName");
        Assert.False(ann.Shows("Login"));
        Assert.Equal(PlayerName, world.Saves().Load(StartManager.UserNameKey, StartManager.SettingsFile));

        // ---- connected under name####n, with the server's tuning fetched ----
        sandbox.RunUntil(() => ann.Shows("UserScreen") && !ann.Shows("Loading"), 600, "the user screen");
        Assert.True(net.IsConnectedAndReady);
        var nickname = Regex.Match(net.NickName, "^" + PlayerName + "####([0-9]+)$");
        Assert.True(nickname.Success, net.NickName);
        Assert.InRange(int.Parse(nickname.Groups[1].Value, CultureInfo.InvariantCulture), 1, 9999);
        Assert.Equal(PlayerName, ann.Object("UserName").GetComponent<Label>()!.Text);
        sandbox.RunUntil(() => !world.RemoteSettings().IsFetching, 600, "the remote settings");
        Assert.Equal(RemoteSettingsOrigin.Remote, world.RemoteSettings().Origin);
        Assert.Equal(ShortSoloGameTime, start.SoloGameTime);
        Assert.False(ann.Shows("UpdateNotice"));

        // ---- Solo: no room is open, so a Solo room is created and the match scene loads ----
        ann.Click(sandbox, "Solo");
        sandbox.RunUntil(() => world.Scenes.ActiveScene?.BuildIndex == SceneIndex.Match && ann.Manager() is not null, 600, "the match scene");
        var room = net.CurrentRoom!;
        Assert.Equal(1, room.MaxPlayers);
        Assert.True(room.IsVisible && room.IsOpen);
        Assert.Empty(room.PropertiesListedInLobby);
        Assert.Equal([room.Name], rooms);
        Assert.Equal(GameSandbox.QuickMatchProperties(1, gameTime: ShortSoloGameTime).ToList(), room.CustomProperties.ToList());
        Assert.All(room.CustomProperties.Values, v => Assert.IsType<float>(v));
        Assert.Contains(world.Log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error && e.Message == "No room to join randomly. Creating");
        Assert.Equal(["Solo"], world.Analytics().Logged.Select(r => r.Name));

        // ---- the countdown, then the game timer, then the enemy's win ----
        var gm = ann.Gm();
        Assert.Equal(ShortSoloGameTime, gm.GameTime);
        var countdown = new List<string>();
        var gameTimer = new List<string>();
        double playFrom = 0;
        // The master client takes the AI characters away at the game's end, so they are counted while it runs.
        var aiEnemies = 0;
        var aiSurvivors = 0;
        sandbox.RunUntil(() =>
        {
            aiEnemies = Math.Max(aiEnemies, net.Views.Count(v => v.TemplateName == AvatarTemplates.EnemyAI));
            aiSurvivors = Math.Max(aiSurvivors, net.Views.Count(v => v.TemplateName == AvatarTemplates.PlayerAI));
            var shown = gm.startTimer!.Text;
            if (gm.CountdownRunning)
                AddChange(countdown, shown);
            else if (gm.isGameRunning)
            {
                if (gameTimer.Count == 0)
                    playFrom = sandbox.Time;
                AddChange(gameTimer, shown);
            }
            return gm.GameOver;
        }, 60 * 20, "the end of the match");
        var played = sandbox.Time - playFrom;

        Assert.Equal(["00:03", "00:02", "00:01"], countdown.Where(t => t != "00:00"));
        Assert.Equal(["00:05", "00:04", "00:03", "00:02", "00:01"], gameTimer.Where(t => t != "00:00"));
        Assert.InRange(played, ShortSoloGameTime - 0.1, ShortSoloGameTime + 0.3);
        Assert.False(room.IsOpen);
        // The one enemy seat went to an AI enemy; the human is the only survivor.
        Assert.Equal(1, aiEnemies);
        Assert.Equal(0, aiSurvivors);
        Assert.Equal(0, gm.CurrentTeam);

        // ---- the game-over screen ----
        sandbox.RunFrames(1);
        Assert.False(gm.Victory);
        Assert.True(gm.GOCanvas!.ActiveInHierarchy);
        Assert.True(ann.Shows("Defeat"));
        Assert.False(ann.Shows("Victory"));
        Assert.Equal(["Solo", MyGameManager.EnemyVictoryEvent], Outbox(world));

        // ---- Leave: the house interstitial first, skipped once it may be ----
        var ads = world.Ads();
        Assert.True(ads.IsReady());
        Assert.Equal(ads.Settings.MatchGameId, ads.GameId);
        ann.Click(sandbox, "Leave");
        Assert.True(ads.IsShowing);
        Assert.True(net.InRoom);
        var adFrom = sandbox.Time;
        Assert.False(ann.Shows("Skip"));
        sandbox.RunUntil(() => ann.Shows("Skip"), 60 * 3, "the Skip button");
        Assert.InRange(sandbox.Time - adFrom, ads.SkipAfterSeconds - 0.05, ads.SkipAfterSeconds + 0.1);
        Assert.True(net.InRoom);
        ann.Click(sandbox, "Skip");
        Assert.False(ads.IsShowing);

        // ---- back on the start screen, still connected, name shown ----
        sandbox.RunUntil(() => world.Scenes.ActiveScene?.BuildIndex == SceneIndex.Start && world.FindObjectOfType<StartManager>() is not null, 120, "the start scene");
        sandbox.RunUntil(() => ann.Shows("UserScreen") && !ann.Shows("Loading"), 120, "the user screen after the match");
        Assert.Null(ann.Manager());
        Assert.False(net.InRoom);
        Assert.True(net.IsConnected);
        Assert.False(ann.Shows("Login"));
        Assert.Equal(PlayerName, ann.Object("UserName").GetComponent<Label>()!.Text);
        Assert.Equal(1, ads.ShownCount);
        Assert.Null(ads.Card);

        // The events also reached the server's sink, under the player's nickname.
        sandbox.RunUntil(() => sink.Names.Count >= 2, 60 * 12, "the analytics forwarding");
        Assert.Equal(["Solo", MyGameManager.EnemyVictoryEvent], sink.Names);
        Assert.All(sink.Senders, s => Assert.StartsWith(PlayerName + "####", s, StringComparison.Ordinal));

        Assert.Empty(sandbox.UnexpectedErrors());
        Assert.DoesNotContain(world.Log.Entries, e => e.Exception is not null);
    }

    static void AddChange(List<string> seen, string text)
    {
        if (seen.Count == 0 || seen[^1] != text)
            seen.Add(text);
    }

    /// <summary>The names in the world's analytics outbox, read from disk as a later run would.</summary>
    static string[] Outbox(World world)
    {
        var path = Path.Combine(world.DataDirectory!, AnalyticsService.OutboxFileName);
        return [.. File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            using var line = JsonDocument.Parse(l);
            return line.RootElement.GetProperty("name").GetString()!;
        })];
    }

    /// <summary>The rooms a client entered: the start screen logs their names at error level, an ordinary event.</summary>
    sealed class RoomWatch(NetworkClient client, List<string> rooms) : IMatchmakingCallbacks
    {
        public void OnJoinedRoom()
        {
            if (client.CurrentRoom is { } room)
                rooms.Add(room.Name);
        }
    }

    sealed class RecordingAnalyticsSink : IAnalyticsSink
    {
        public List<string> Names { get; } = [];

        public List<string> Senders { get; } = [];

        public void Record(double serverTime, string nickname, string region, string name, IReadOnlyDictionary<string, object?> parameters)
        {
            Names.Add(name);
            Senders.Add(nickname);
        }
    }
}

/// <summary>A player's hands on the sandbox: pointer presses through the world's input source.</summary>
internal static class PlayerHands
{
    /// <summary>The active object called <paramref name="name"/>.</summary>
    public static GameObject Object(this SandboxWorld w, string name) =>
        w.World.Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
        ?? w.World.Objects.FirstOrDefault(o => o.Name == name)
        ?? throw new SandboxFailure($"{w.World.Name} has no object called {name}.");

    public static bool Shows(this SandboxWorld w, string name) => w.World.Objects.Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// Moves the pointer over the centre of <paramref name="name"/>, presses in one frame and releases in the
    /// next, as a mouse would. Fails when something else lies on top at that point.
    /// </summary>
    public static void Click(this SandboxWorld w, Sandbox sandbox, string name)
    {
        var target = w.Object(name);
        if (!target.ActiveInHierarchy)
            throw new SandboxFailure($"{name} is not on screen.");
        var ui = w.World.Ui();
        var at = target.GetComponent<RectTransform>()!.GetScreenRect(ui.ScreenSize).Center;
        var hit = ui.Raycast(at);
        if (hit is null || !hit.Transform.IsChildOf(target.Transform))
            throw new SandboxFailure($"The pointer over {name} is on {hit?.GameObject.Name ?? "nothing"}.");
        w.Input.MovePointer(at);
        w.Input.SetPointerButton(0, true);
        sandbox.RunFrames(1);
        w.Input.SetPointerButton(0, false);
        sandbox.RunFrames(1);
    }
}
