using Cagebreak.Game.Match;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.WorldObjects;

/// <summary>
/// The exit door: it lights up with an outline once the survivors hold all three escape items, and stays lit
/// for the rest of the match. The escape itself is the survivor's interaction at the door.
/// </summary>
public sealed class ExitDoorManager : Component
{
    protected override void OnEnable() => MyGameManager.CanEscape += ShowDoor;

    protected override void OnDisable() => MyGameManager.CanEscape -= ShowDoor;

    public void ShowDoor()
    {
        World.MainCamera?.Outline.Enable();
        GameObject.GetComponent<OutlineMarker>()?.Enable();
    }
}
