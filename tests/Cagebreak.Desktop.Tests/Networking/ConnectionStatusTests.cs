/*
 * Checks the words and the mood in which the state of the connection is shown to the player.
 * ConnectionStatus.Describe turns client state, disconnect cause and server address into a text
 * and a ConnectionMood, and DemoHud.ConnectionText then wraps such a text in colour tags chosen by
 * the mood.
 */
using Cagebreak.Desktop.Demo;
using Cagebreak.Desktop.Networking;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Desktop.Tests.Networking;

public sealed class ConnectionStatusTests
{
    static readonly ServerAddress local = new("127.0.0.1", 40123);

    /// <summary>
    /// Several client states share one line: Connecting and Authenticating both read as waiting,
    /// ConnectedAndReady and Joined both as good. The cause shapes the text in the Disconnected
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(NetworkClientState.Connecting, DisconnectCause.None, "Connecting to 127.0.0.1:40123…", ConnectionMood.Waiting)]
    [InlineData(NetworkClientState.Authenticating, DisconnectCause.None, "Connecting to 127.0.0.1:40123…", ConnectionMood.Waiting)]
    [InlineData(NetworkClientState.ConnectedAndReady, DisconnectCause.None, "Connected to 127.0.0.1:40123", ConnectionMood.Good)]
    [InlineData(NetworkClientState.Joined, DisconnectCause.None, "Connected to 127.0.0.1:40123", ConnectionMood.Good)]
    [InlineData(NetworkClientState.Disconnected, DisconnectCause.ConnectionFailed, "Disconnected: the server could not be reached", ConnectionMood.Bad)]
    [InlineData(NetworkClientState.Disconnected, DisconnectCause.VersionMismatch, "Disconnected: the server runs another version of the game", ConnectionMood.Bad)]
    [InlineData(NetworkClientState.Disconnected, DisconnectCause.Timeout, "Disconnected: the server stopped answering", ConnectionMood.Bad)]
    [InlineData(NetworkClientState.Disconnected, DisconnectCause.ServerShutdown, "Disconnected: the server shut down", ConnectionMood.Bad)]
    public void The_status_line_says_where_the_connection_stands(NetworkClientState state, DisconnectCause cause, string text, ConnectionMood mood) =>
        Assert.Equal((text, mood), ConnectionStatus.Describe(state, cause, local));

    [Fact]
    public void Every_disconnect_cause_has_words_of_its_own()
    {
        // The causes are taken from the enum, so a new one that shares another's wording makes the
        // distinct count smaller and fails here.
        var reasons = Enum.GetValues<DisconnectCause>().Select(ConnectionStatus.Reason).ToArray();
        Assert.Equal(reasons.Length, reasons.Distinct().Count());
        // A reason that is just the enum member's name, as a ToString fallback would give, is
        // refused too.
        Assert.DoesNotContain(reasons, r => Enum.GetNames<DisconnectCause>().Contains(r));
    }

    /// <summary>
    /// The address has colons of its own, so without brackets the port could not be told from its
    /// last group.
    /// </summary>
    [Fact]
    public void An_IPv6_server_is_written_in_brackets() =>
        Assert.Equal("Connected to [::1]:5055", ConnectionStatus.Describe(NetworkClientState.Joined, DisconnectCause.None, new ServerAddress("::1", 5055)).Text);

    [Fact]
    public void The_hud_colours_the_line_by_how_it_reads()
    {
        // The text is the same in both calls, so only the mood can make the results differ.
        Assert.NotEqual(DemoHud.ConnectionText("x", ConnectionMood.Good), DemoHud.ConnectionText("x", ConnectionMood.Bad));
        Assert.Equal("Connected to 127.0.0.1:1", Cagebreak.Platform.UI.RichText.StripTags(DemoHud.ConnectionText("Connected to 127.0.0.1:1", ConnectionMood.Good)));
    }
}
