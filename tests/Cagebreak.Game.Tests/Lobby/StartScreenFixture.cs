using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Game.Lobby;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Lobby;

/// <summary>Start screens in the sandbox, driven through their buttons and fields.</summary>
internal static class StartScreenFixture
{
    public const string StubMatchName = "StubMatch";

    /// <summary>
    /// A world on the start screen. Scene 1 is a stub here: these tests stop at the moment the game scene
    /// loads, and the match has tests of its own.
    /// </summary>
    public static SandboxWorld OpenStartScreen(this Sandbox sandbox, string worldName, string? savedName, Action<World>? configure = null)
    {
        var rooms = new RoomNames();
        sandbox.AllowErrors(e => e.Exception is null && (e.Message == "No room to join randomly. Creating" || rooms.Contains(e.Message)));
        return sandbox.Join(worldName, connect: false, configure: world =>
        {
            rooms.Watch(world.Network());
            GameContent.Register(world);
            world.Scenes.Register(SceneIndex.Match, StubMatchName, w => _ = new GameObject(w, StubMatchName));
            if (savedName is not null)
                world.Saves().Save(StartManager.UserNameKey, savedName, StartManager.SettingsFile);
            world.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
            configure?.Invoke(world);
            world.Scenes.LoadSceneNow(SceneIndex.Start);
        });
    }

    /// <summary>The rooms a client entered: the start screen logs their names at error level, an ordinary event.</summary>
    sealed class RoomNames : IMatchmakingCallbacks
    {
        readonly HashSet<string> _names = [];
        NetworkClient? _client;

        public void Watch(NetworkClient client)
        {
            _client = client;
            client.AddCallbackTarget(this);
        }

        public bool Contains(string name) => _names.Contains(name);

        public void OnJoinedRoom()
        {
            if (_client?.CurrentRoom is { } room)
                _names.Add(room.Name);
        }
    }

    /// <summary>Makes every connection of the world fail, as with no server running.</summary>
    public static void Unreachable(World world)
    {
        var nowhere = new InMemoryNetwork(seed: 1);
        world.Network().TransportFactory = () => nowhere.CreateClient();
    }

    public static StartManager Manager(this SandboxWorld w) => w.World.FindObjectOfType<StartManager>()!;

    public static NetworkClient Net(this SandboxWorld w) => w.World.Network();

    /// <summary>The object called <paramref name="name"/>, active or not.</summary>
    public static GameObject Object(this SandboxWorld w, string name) =>
        w.World.Objects.FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object called {name}.");

    public static bool Shows(this SandboxWorld w, string name) => w.Object(name).ActiveInHierarchy;

    /// <summary>A tap on the centre of the object called <paramref name="name"/>, through the UI's hit testing.</summary>
    public static void Tap(this SandboxWorld w, string name)
    {
        var target = w.Object(name);
        var took = w.World.Ui().ClickAt(target.GetComponent<RectTransform>()!);
        if (took != target)
            throw new InvalidOperationException($"The tap on {name} went to {took?.Name ?? "nothing"}.");
    }

    /// <summary>Taps the name field, types <paramref name="text"/> and taps Continue.</summary>
    public static void EnterName(this Sandbox sandbox, SandboxWorld w, string text)
    {
        var field = w.Object("NameInput").GetComponent<InputField>()!;
        w.World.Ui().ClickAt(field.Rect());
        if (!field.IsFocused)
            throw new InvalidOperationException("The tap did not focus the name field.");
        w.Input.Type(text);
        sandbox.RunFrames(1);
        w.Tap("EnterName");
    }

    public static void RunUntilOnUserScreen(this Sandbox sandbox, SandboxWorld w) =>
        sandbox.RunUntil(() => w.Shows("UserScreen") && !w.Shows("Loading"), 900, $"{w.World.Name}'s user screen");

    public static void RunUntilInMatch(this Sandbox sandbox, SandboxWorld w) =>
        sandbox.RunUntil(() => w.World.Scenes.ActiveScene?.Name == StubMatchName, 900, $"{w.World.Name}'s match scene");

    public static string? SavedName(this SandboxWorld w) => w.World.Saves().Load(StartManager.UserNameKey, StartManager.SettingsFile);

    public static IReadOnlyList<string> AnalyticsNames(this SandboxWorld w) => [.. w.World.Analytics().Logged.Select(r => r.Name)];
}
