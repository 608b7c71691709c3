using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.App;

/// <summary>The start screen's way to the room browser; a build without it says so instead of failing.</summary>
public sealed class BrowseRooms : Component
{
    public const string UnavailableText = "The room browser is not available in this version.";

    /// <summary>Where the unavailable message shows, set in the scene.</summary>
    public Label? Message;

    /// <summary>How long the message stays, in seconds.</summary>
    public float MessageSeconds = 3f;

    public void BrowseRooms_BtnClick()
    {
        if (World.Scenes.Contains(SceneIndex.RoomBrowser))
        {
            World.Scenes.LoadScene(SceneIndex.RoomBrowser);
            return;
        }
        World.Log.Warning($"Scene {SceneIndex.RoomBrowser} (the room browser) is not part of this build.");
        if (Message is null)
            return;
        Message.Text = UnavailableText;
        Message.GameObject.SetActive(true);
        CancelInvoke(nameof(HideMessage));
        Invoke(nameof(HideMessage), MessageSeconds);
    }

    public void HideMessage() => Message?.GameObject.SetActive(false);
}
