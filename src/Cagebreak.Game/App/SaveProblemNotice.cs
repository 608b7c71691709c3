using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.App;

/// <summary>
/// Tells the player, once, that the game cannot save (a read-only data folder): without it the terms and
/// the name would seem accepted and then be asked for again on every start. The session plays on with
/// what the player chose, kept in memory.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    bool _dismissed;

    /// <summary>The notice itself, shown and hidden.</summary>
    public GameObject? Panel;

    /// <summary>Where the sentence goes.</summary>
    public Label? Text;

    public bool IsShowing => Panel is { ActiveInHierarchy: true };

    protected override void OnEnable()
    {
        var problems = World.StorageProblems();
        problems.Raised += Show;
        if (problems.Message is { } message)
            Show(message);
    }

    protected override void OnDisable() => World.StorageProblems().Raised -= Show;

    /// <summary>Takes the notice down for the rest of this start screen.</summary>
    public void Dismiss()
    {
        _dismissed = true;
        Panel?.SetActive(false);
    }

    void Show(string message)
    {
        if (_dismissed)
            return;
        Text?.Text = message;
        Panel?.SetActive(true);
    }
}
