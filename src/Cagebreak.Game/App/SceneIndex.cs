namespace Cagebreak.Game.App;

/// <summary>
/// The build index of every scene of the game, named once: the scenes register under these and every load
/// names one of them, so a new level is a new line here instead of a number hunted through the folders.
/// </summary>
public static class SceneIndex
{
    /// <summary>The start screen, where every client begins and returns to after a match.</summary>
    public const int Start = 0;

    /// <summary>The facility match of the quick matches, whose rooms carry match settings.</summary>
    public const int Match = 1;

    /// <summary>The facility match of the room browser's rooms, which carry no match settings.</summary>
    public const int RoomsMatch = 2;

    /// <summary>The room browser, reached from the start screen.</summary>
    public const int RoomBrowser = 3;
}
