using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Game.Match;
using Cagebreak.Game.Monitor;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content;

/// <summary>
/// Scene 1, the facility match of the quick matches: the facility, the follow camera, the match controller
/// wired to the facility's areas, points and chests, and the HUD.
/// </summary>
public static class MatchScene
{
    public const string SceneName = "Facility";

    /// <summary>The seat counts of the scene object; the room's match settings replace them.</summary>
    public const float SceneMaxPlayers = 4;
    public const float SceneSurvivorMaxPlayers = 3;
    public const float SceneEnemyMaxPlayers = 1;

    /// <summary>Registers the scene and every template a match spawns by name.</summary>
    public static void Register(World world)
    {
        AvatarTemplates.Register(world);
        GameSounds.Register(world);
        KeyTemplates.RegisterTemplates(world);
        MatchHud.RegisterTemplates(world);
        Combat.StoneTemplate.Register(world);
        world.Scenes.Register(SceneIndex.Match, SceneName, Build);
    }

    public static void Build(World world)
    {
        var layout = FacilityLevel.Build(world);

        var lobby = layout.LobbySpawnPoint.Bounds.Center;
        var cameraObject = new GameObject(world, "Main Camera") { Tag = Tags.MainCamera };
        cameraObject.Transform.Position = lobby + new Vector3(0, 6, -8);
        cameraObject.Transform.LookAt(lobby);
        cameraObject.AddComponent(new Camera { Background = new Color(0.04f, 0.05f, 0.07f), FarClip = 120f });
        cameraObject.AddComponent<ThirdPersonCamera>();
        cameraObject.AddComponent<AudioListener>();

        var managerObject = new GameObject(world, "GameManager");
        var manager = managerObject.AddComponent(new MyGameManager
        {
            maxPlayers = SceneMaxPlayers,
            SurvivormaxPlayers = SceneSurvivorMaxPlayers,
            EnemymaxPlayers = SceneEnemyMaxPlayers,
            CountDownTime = 3,
            PlayerPrefab = AvatarTemplates.PlayerPrefab,
            EnemyPrefab = AvatarTemplates.EnemyPrefab,
            PlayerAI = AvatarTemplates.PlayerAI,
            EnemyAI = AvatarTemplates.EnemyAI,
            LobbySpawnPoint = layout.LobbySpawnPoint,
            PlayerSpawnPoints = [.. layout.PlayerSpawnPoints],
            EnemySpawnPoints = [.. layout.EnemySpawnPoints],
            WayPoints = [.. layout.WayPoints],
            // Item placement takes chests out of its list; the layout keeps its own.
            ChestManagers = [.. layout.ChestManagers],
        });
        manager._AudioSource = managerObject.AddComponent(new AudioSource { Clip = StartSignal() });
        managerObject.AddComponent(new MatchCues
        {
            Manager = manager,
            Source = managerObject.AddComponent(new AudioSource { Volume = 0.8f }),
            Countdown = GameSounds.CountdownTick(),
            Victory = GameSounds.VictoryCue(),
            Defeat = GameSounds.DefeatCue(),
        });
        PauseMenu.Create(world, manager);

        MatchHud.Create(world, manager);

        // Every client carries the monitor on the same scene object, so its reports and hand-over calls
        // find their copies everywhere.
        var monitorObject = new GameObject(world, "MasterClientMonitor");
        monitorObject.AddComponent(new NetworkView { ViewId = SceneViewIds.MasterClientMonitor });
        monitorObject.AddComponent<MasterClientMonitor>();
    }

    /// <summary>Two rising notes when the hunt begins.</summary>
    static AudioClip StartSignal()
    {
        var synth = new Synth();
        var low = synth.Tone("Start low", Waveform.Triangle, 330f, 0.18f, 0.5f, envelope: Envelope.Percussive());
        var high = synth.Tone("Start high", Waveform.Triangle, 495f, 0.35f, 0.5f, envelope: Envelope.Percussive());
        return Synth.Concat("Match start", low, high);
    }
}
