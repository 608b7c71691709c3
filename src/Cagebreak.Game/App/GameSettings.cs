using System.Globalization;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.App;

/// <summary>The game version and default nickname the room browser connects with.</summary>
public sealed class GameSettings : DataAsset
{
    /// <summary>What a newly made asset holds; the shipped asset carries its own values.</summary>
    public const string NewGameVersion = "0.0.1";
    public const string NewNickName = "Player";

    readonly string _gameVersion;
    readonly string _nickName;

    public GameSettings()
        : this(NewGameVersion, NewNickName)
    {
    }

    public GameSettings(string gameVersion, string nickName)
    {
        _gameVersion = gameVersion ?? "";
        _nickName = nickName ?? "";
    }

    public string GameVersion => _gameVersion;

    /// <summary>The default nickname with a fresh number from 1 to 9999 at every read, drawn from the world's random numbers.</summary>
    public string NickName
    {
        get
        {
            var world = World ?? Cagebreak.Platform.Scenes.World.RequireCurrent();
            return _nickName + "####" + world.Random.Range(1, 10000).ToString(CultureInfo.InvariantCulture);
        }
    }
}
