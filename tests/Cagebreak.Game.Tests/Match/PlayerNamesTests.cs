/*
 * Checks that DisplayName keeps what precedes the first four hashes, so a shorter run, as in A##B,
 * stays in the name.
 */
using Cagebreak.Game.Match;

namespace Cagebreak.Game.Tests.Match;

public sealed class PlayerNamesTests
{
    [Theory]
    [InlineData("Ann####4711", "Ann")]
    [InlineData("Ann", "Ann")]
    [InlineData("####7", "")]
    [InlineData("A##B####1####2", "A##B")]
    [InlineData("", "")]
    public void Player_name_is_the_nickname_before_the_first_separator(string nick, string name) =>
        Assert.Equal(name, PlayerNames.DisplayName(nick));
}
