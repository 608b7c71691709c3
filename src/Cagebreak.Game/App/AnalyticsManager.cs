using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.App;

/// <summary>What the rating prompt tells analytics, in the current world.</summary>
public static class AnalyticsManager
{
    public const string RateAppEvent = "rate_app_event";
    public const string RatingParameter = "rating";
    public const string RateTypeEvent = "rate_type_event";
    public const string RateTypeParameter = "rateType";

    /// <summary>The player gave the game <paramref name="stars"/> stars.</summary>
    public static void ReportRateApp(int stars) =>
        World.RequireCurrent().Analytics().LogEvent(RateAppEvent, RatingParameter, stars);

    /// <summary>What the player did with the prompt ("Rate later", "Rated and close", …).</summary>
    public static void ReportRateType(string type) =>
        World.RequireCurrent().Analytics().LogEvent(RateTypeEvent, RateTypeParameter, type);
}
