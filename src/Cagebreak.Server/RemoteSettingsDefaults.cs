namespace Cagebreak.Server;

/// <summary>
/// The remote settings served when no file is given: every key the start screen reads, with the start
/// screen's own values, because a missing key reads as 0 and would make rooms with speed 0.
/// </summary>
public static class RemoteSettingsDefaults
{
    /// <summary>The built-in document.</summary>
    public const string Json = """
        {
          "AppVersion": 1.0,
          "EnemySpeed": 6,
          "EnemyAiSpeed": 5,
          "PlayerSpeed": 6,
          "PlayerAiSpeed": 5,
          "TimeToStart": 30,
          "DuosGameTime": 450,
          "SoloGameTime": 600,
          "SquadGameTime": 300,
          "SettingVersion": 1,
          "App": 1
        }
        """;
}
