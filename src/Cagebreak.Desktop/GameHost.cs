using Cagebreak.Desktop.Input;
using Cagebreak.Desktop.Networking;
using Cagebreak.Game.Content;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;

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
        if (options.Touch)
            TouchControls.Enable(world);
        GameContent.Register(world);
        return DesktopConnection.Watch(world, server, AppVersion);
    }

    /// <summary>Opens the start screen.</summary>
    public static void Start(World world) => world.Scenes.LoadSceneNow(StartScene.BuildIndex);
}
