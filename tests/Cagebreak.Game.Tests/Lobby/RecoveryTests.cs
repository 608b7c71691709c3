/*
 * Breaks the start screen's connection or room creation in a sandbox and checks the message, the
 * buttons offered and the way back. Connection failures are staged by swapping the client's
 * transport factory before the screen opens, a refused room by tightening the server's limits, and
 * a lost server by shutting it down. In the first two tests the working factory must be put back
 * before Retry is tapped.
 */
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.UI;
using Cagebreak.Protocol;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Lobby;

public sealed class RecoveryTests
{
    static string Message(SandboxWorld w) => w.Object("Message").GetComponent<Label>()!.Text;

    [Fact]
    public void A_failed_connection_says_so_and_Retry_connects_once_the_server_is_there()
    {
        using var sandbox = Sandbox.Start(seed: 51);
        Func<Cagebreak.Protocol.Transport.ITransportClient>? reachable = null;
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann", world =>
        {
            // The working factory is kept before Unreachable takes effect, since the test needs it
            // to bring the server back within reach.
            reachable = world.Network().TransportFactory;
            StartScreenFixture.Unreachable(world);
        });
        sandbox.RunUntil(() => ann.Shows("ConnectionError"), 900, "the message");

        Assert.Equal("Could not reach the game server.", Message(ann));
        Assert.False(ann.Shows("Loading"));
        Assert.True(ann.Shows("Retry"));
        // Back would lead to quick matches that need a connection; it is offered further down,
        // where only the room was refused.
        Assert.False(ann.Shows("Back"));

        ann.Net().TransportFactory = reachable!;
        ann.Tap("Retry");
        Assert.True(ann.Shows("Loading"));
        Assert.False(ann.Shows("ConnectionError"));
        sandbox.RunUntilOnUserScreen(ann);
        Assert.True(ann.Net().IsConnectedAndReady);
    }

    [Fact]
    public void A_quick_match_pressed_offline_resumes_after_Retry()
    {
        using var sandbox = Sandbox.Start(seed: 52);
        Func<Cagebreak.Protocol.Transport.ITransportClient>? reachable = null;
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann", world =>
        {
            reachable = world.Network().TransportFactory;
            StartScreenFixture.Unreachable(world);
        });
        sandbox.RunFrames(1);
        // Called on the manager because the user screen is not up while offline.
        ann.Manager().JoinDuosGame();
        sandbox.RunUntil(() => ann.Shows("ConnectionError"), 900, "the message");

        ann.Net().TransportFactory = reachable!;
        ann.Tap("Retry");
        sandbox.RunUntilInMatch(ann);
        // Nothing but Retry was tapped since the request, so a room for two shows that the Duos
        // choice outlived the failure.
        Assert.Equal(2, ann.Net().CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void A_refused_room_says_so_with_Retry_and_Back_to_the_quick_matches()
    {
        using var sandbox = Sandbox.Start(seed: 53);
        // This server takes fewer room properties than a quick match writes.
        sandbox.ServerOptions = new() { Limits = new ProtocolLimits { MaxPropertyCount = 4 } };
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);

        // A quick match writes ten properties and this server allows four, so creation fails while
        // the connection itself stays up.
        ann.Tap("Squad");
        sandbox.RunUntil(() => ann.Shows("ConnectionError"), 600, "the message");
        Assert.Equal("The match could not be created. Please try again.", Message(ann));
        Assert.False(ann.Shows("Loading"));
        Assert.True(ann.Shows("Back"));

        ann.Tap("Retry");
        sandbox.RunUntil(() => ann.Shows("ConnectionError"), 600, "the message again");
        // Each attempt records its event even though the room is refused, so the tap and the Retry
        // make two.
        Assert.Equal(2, ann.AnalyticsNames().Count);

        ann.Tap("Back");
        Assert.True(ann.Shows("UserScreen"));
        Assert.False(ann.Shows("Loading"));
        Assert.False(ann.Shows("ConnectionError"));
        // Back only changes the screen; the connection is kept, so another mode can be chosen
        // without reconnecting.
        Assert.True(ann.Net().IsConnectedAndReady);
    }

    [Fact]
    public void A_lost_connection_on_the_user_screen_says_so_and_offers_Retry()
    {
        using var sandbox = Sandbox.Start(seed: 54);
        var ann = sandbox.OpenStartScreen("Ann", savedName: "Ann");
        sandbox.RunUntilOnUserScreen(ann);

        sandbox.Server.Shutdown("maintenance");
        sandbox.RunUntil(() => ann.Shows("ConnectionError"), 900, "the message");

        Assert.Equal("The game server is shutting down.", Message(ann));
        Assert.True(ann.Shows("Retry"));
        // The message is on top: a tap on Solo meets the overlay, not the button.
        Assert.NotEqual(ann.Object("Solo"), ann.World.Ui().ClickAt(ann.Object("Solo").GetComponent<RectTransform>()!));
    }
}
