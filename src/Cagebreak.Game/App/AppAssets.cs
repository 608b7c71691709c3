using Cagebreak.Game.Lobby;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.App;

/// <summary>
/// The data assets the game ships with, one set per world: scenes that reference the master asset all get the
/// same one, so it is never loaded twice.
/// </summary>
public static class AppAssets
{
    /// <summary>The nickname the room browser connects with before the number is added.</summary>
    public const string ShippedNickName = "Survivor";

    static readonly WorldLocal<MasterManager?> master = new();

    /// <summary>The shipped master asset of <paramref name="world"/>, leading to settings with this build's version.</summary>
    public static MasterManager Master(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (master.For(world) is { } existing)
            return existing;
        var settings = new GameSettings(AppVersion.Text, ShippedNickName) { Name = "GameSettings" };
        var created = new MasterManager { Name = "MasterManager", _gameSettings = settings };
        master.Set(world, created);
        return created;
    }
}
