namespace Cagebreak.Game.App;

/// <summary>The one asset that leads to the game's settings asset.</summary>
public sealed class MasterManager : ScriptableObjectSingleton<MasterManager>
{
    /// <summary>The settings asset, set in the game's content.</summary>
    public GameSettings? _gameSettings;

    /// <summary>The settings of the loaded master asset; null when the lookup found none or several.</summary>
    public static GameSettings? GameSettings => Instance?._gameSettings;
}
