using System.Globalization;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>Runs that need a match of a chosen length get the built-in server's tuning document with only that changed.</summary>
static class DesktopProcessTuning
{
    /// <summary>Writes the start screen's keys as the built-in server hands them out, with a Solo match of <paramref name="soloGameTime"/> seconds; returns the file for <c>--remote-settings</c>.</summary>
    public static string WriteTuning(this DesktopProcess run, float soloGameTime)
    {
        var path = Path.Combine(run.Folder, "tuning.json");
        File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture, $$"""
            { "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 5, "PlayerSpeed": 6, "PlayerAiSpeed": 5, "TimeToStart": 30,
              "DuosGameTime": 450, "SoloGameTime": {{soloGameTime}}, "SquadGameTime": 300, "SettingVersion": 1, "App": 1 }
            """));
        return path;
    }
}
