/*
 * Checks how MyGameManager turns room properties into match settings, a player name and a start
 * time. Keys, Initial, Written and Settings are parallel lists: one index means the same setting
 * in all four, and Keys follows the order in which the controller reads. ReadInto enters a match
 * with the given properties and returns the settings without running further frames itself.
 */
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Match;

public sealed class MatchSettingsTests
{
    /// <summary>
    /// The order matters: the test of interrupted reading derives its expected values from a key's
    /// position here.
    /// </summary>
    static readonly string[] Keys =
        ["TimeToStart", "enemySpeed", "enemyAiSpeed", "playerSpeed", "playerAiSpeed", "MaxPlayers", "SurvivorMaxPlayers", "EnemyMaxPlayers", "GameTime"];

    // What each setting holds before the room is read: the component's own values and the scene's seat counts.
    static readonly float[] Initial =
        [30, 6, 3, 4, 0.3f, MatchScene.SceneMaxPlayers, MatchScene.SceneSurvivorMaxPlayers, MatchScene.SceneEnemyMaxPlayers, 500];

    /// <summary>
    /// All nine values differ, so two settings read from each other's keys would show up.
    /// </summary>
    static readonly float[] Written = [40, 7, 8, 9, 10, 11, 12, 13, 14];

    static float[] Settings(MyGameManager gm) =>
        [gm.TimeToStart, gm.enemySpeed, gm.enemyAiSpeed, gm.playerSpeed, gm.playerAiSpeed, gm.maxPlayers, gm.SurvivormaxPlayers, gm.EnemymaxPlayers, gm.GameTime];

    static float[] ReadInto(Dictionary<string, object?> properties)
    {
        using var sandbox = Sandbox.Start(seed: 5);
        var ann = sandbox.Match(properties, 4, "Ann")[0];
        return Settings(ann.Gm());
    }

    /// <summary>
    /// The cast boxes each value as a float, the one type the controller accepts.
    /// </summary>
    static Dictionary<string, object?> AllWritten() =>
        Keys.Select((k, i) => (k, v: (object?)Written[i])).ToDictionary(p => p.k, p => p.v);

    [Fact]
    public void Every_setting_is_read_from_its_float_property()
    {
        var properties = AllWritten();
        properties["Mode"] = 2f;
        Assert.Equal(Written, ReadInto(properties));
    }

    [Theory]
    [InlineData("TimeToStart", "int")]
    [InlineData("enemyAiSpeed", "int")]
    [InlineData("MaxPlayers", "int")]
    [InlineData("GameTime", "int")]
    [InlineData("playerSpeed", "missing")]
    [InlineData("SurvivorMaxPlayers", "double")]
    [InlineData("EnemyMaxPlayers", "string")]
    public void Reading_stops_at_the_first_key_that_holds_no_float(string key, string how)
    {
        var properties = AllWritten();
        // The string arm leaves the switch without a common type, so each arm is boxed as it
        // stands. With only the int and double arms, the int would be widened to a double and the
        // int rows would test the wrong type.
        if (how == "missing")
            properties.Remove(key);
        else
            properties[key] = how switch { "int" => 2, "double" => 2.0, _ => "2" };

        // Settings before the bad key are kept and the rest stay as they were. For a missing
        // playerSpeed the index is 3, so 40, 7 and 8 are expected, then 4, 0.3, the scene's seats
        // and 500.
        var stop = Array.IndexOf(Keys, key);
        var expected = Written.Take(stop).Concat(Initial.Skip(stop)).ToArray();
        Assert.Equal(expected, ReadInto(properties));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Squad")]
    [InlineData(3)]
    public void The_mode_changes_nothing(object? mode)
    {
        // Null stands for a room without the key. Neither a string nor an int under Mode
        // interrupts the reading, unlike under the keys listed above.
        var properties = AllWritten();
        if (mode is not null)
            properties["Mode"] = mode;
        Assert.Equal(Written, ReadInto(properties));
    }

    [Fact]
    public void A_room_without_match_properties_plays_with_the_scene_values()
    {
        var settings = ReadInto([]);
        Assert.Equal(Initial, settings);
    }

    [Theory]
    [InlineData("Ann####4711", "Ann")]
    [InlineData("Ann", "Ann")]
    [InlineData("####7", "")]
    [InlineData("Bo####1####2", "Bo")]
    public void PlayerName_is_the_nickname_cut_at_the_first_separator(string nickname, string name)
    {
        using var sandbox = Sandbox.Start(seed: 6);
        var w = sandbox.Match(GameSandbox.QuickMatchProperties(3), 4, nickname)[0];
        Assert.Equal(name, w.Gm().PlayerName);
    }

    [Fact]
    public void The_master_stamps_StartTime_as_a_float_and_the_others_read_it()
    {
        using var sandbox = Sandbox.Start(seed: 7);
        var w = sandbox.Match(GameSandbox.QuickMatchProperties(3), 4, "Ann", "Bob");
        sandbox.RunFrames(2);
        var stamp = w[0].Net().CurrentRoom!.CustomProperties[MyGameManager.StartTimeKey];
        var value = Assert.IsType<float>(stamp);
        Assert.Equal(value, w[0].Gm().startTime);
        Assert.Equal(value, w[1].Gm().startTime);
        // The lower bound rules out a field left at zero, and the upper one a stamp later than the
        // server's clock.
        Assert.InRange(value, 0.01f, (float)sandbox.ServerTime);
    }

    [Fact]
    public void A_client_that_finds_no_StartTime_measures_from_its_own_network_time()
    {
        using var sandbox = Sandbox.Start(seed: 8);
        var ann = sandbox.JoinGame("Ann");
        var bob = sandbox.JoinGame("Bob");
        // Ann makes the room but never reaches the match scene, so nobody stamps it.
        ann.Net().CreateRoom("match", new() { MaxPlayers = 4, CustomRoomProperties = GameSandbox.QuickMatchProperties(3) });
        sandbox.RunUntil(() => ann.Net().InRoom, 300);
        // Lets the server's clock pass two seconds, so that a start time left at zero cannot be
        // taken for one measured on Bob's arrival.
        sandbox.RunSeconds(2);
        sandbox.EnterMatch(bob, null);
        sandbox.RunFrames(1);
        Assert.InRange(bob.Gm().startTime, (float)sandbox.ServerTime - 0.3f, (float)sandbox.ServerTime + 0.1f);
        Assert.InRange(bob.Gm().startTime, 2f, float.MaxValue);
    }
}
