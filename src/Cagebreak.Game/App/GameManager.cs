using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;

namespace Cagebreak.Game.App;

/// <summary>
/// Counts the starts of its object (the start screen activates it each time the client is ready for
/// matchmaking) and hands the count to the rating prompt, which decides whether to ask.
/// </summary>
public sealed class GameManager : Component
{
    public const string GameOpenCounterKey = "gameOpenCounter";

    /// <summary>The rating prompt, set in the scene.</summary>
    public RatePrompt? ratePrompt;

    protected override void Start() => Init();

    /// <summary>Counts this start and hands the count to the rating prompt.</summary>
    public void Init()
    {
        var prefs = World.Preferences();
        var count = prefs.GetInt(GameOpenCounterKey, 0);
        // A counter at its end stays there rather than wrapping round to a negative count.
        if (count < int.MaxValue)
            count++;
        prefs.SetInt(GameOpenCounterKey, count);
        ratePrompt?.Init(count);
    }
}
