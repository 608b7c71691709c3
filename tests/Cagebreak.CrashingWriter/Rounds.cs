namespace Cagebreak.CrashingWriter;

/// <summary>What the writer saves, shared with the test that checks it.</summary>
public static class Rounds
{
    public const string NameKey = "UserName";
    public const string FileName = "Settings";
    public const string CounterKey = "gameOpenCounter";

    /// <summary>The name saved in round <paramref name="i"/>: its length changes each round, so a torn write cannot pass for a whole one.</summary>
    public static string NameFor(int i) => $"Player{i}-" + new string((char)('a' + (i % 26)), i % 97);
}
