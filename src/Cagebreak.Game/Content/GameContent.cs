using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content;

/// <summary>Everything the game puts into a world: its scenes and templates, by build index and name.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        StartScene.Register(world);
        MatchScene.Register(world);
        RoomBrowserScene.Register(world);
    }
}
