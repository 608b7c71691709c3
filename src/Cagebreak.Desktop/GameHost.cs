using Cagebreak.Desktop.Networking;
using Cagebreak.Desktop.Services;
using Cagebreak.Game.App;
using Cagebreak.Game.Content;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Raylib_cs;

namespace Cagebreak.Desktop;

/// <summary>
/// Puts the game into a desktop world: its scenes, the server to play on and the deployment settings from
/// the command line. Connecting is the start screen's business, since only it knows the player's name.
/// </summary>
static class GameHost
{
    /// <summary>The version this build presents to the server; the built-in server is started with the same.</summary>
    public static string AppVersion => Game.Lobby.AppVersion.Text;

    /// <summary>Registers the game and points <paramref name="world"/> at <paramref name="server"/>; the start screen is not loaded yet.</summary>
    public static DesktopConnection Prepare(World world, DesktopOptions options, ServerAddress server)
    {
        var ads = world.Ads().Settings;
        if (options.AdsStartScreenGameId is { } startId)
            ads.StartScreenGameId = startId;
        if (options.AdsMatchGameId is { } matchId)
            ads.MatchGameId = matchId;
        ApplyDeployment(world, Path.Combine(AppContext.BaseDirectory, DeploymentFile.FileName));
        // With a window the platform's own opener and clipboard serve; headless, the recording fakes stay.
        var window = Raylib.IsWindowReady();
        if (window)
        {
            var links = world.Links();
            links.Opener = new XdgLinkOpener(links.ReportFailure);
            links.Clipboard = new RaylibClipboard();
            world.Share().Sheet = new ClipboardShareSheet();
        }
        var repeatable = options.ScreenshotPath is not null || options.InputScriptPath is not null || options.BenchmarkFrames is not null;
        DesktopPlayerSettings.Attach(world, options, applyStoredWindow: window && !repeatable);
        GameContent.Register(world);
        return DesktopConnection.Watch(world, server, AppVersion);
    }

    /// <summary>Reads the deployment settings file at <paramref name="path"/> into <paramref name="world"/>; what is wrong in it goes to the log.</summary>
    public static void ApplyDeployment(World world, string path)
    {
        foreach (var problem in DeploymentFile.Apply(path, world.Deployment()))
            world.Log.Warning(problem);
    }

    /// <summary>Opens the start screen.</summary>
    public static void Start(World world) => world.Scenes.LoadSceneNow(SceneIndex.Start);
}
