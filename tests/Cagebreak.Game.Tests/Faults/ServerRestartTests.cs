/*
 * Takes the room server away from two players on the start screen, with and without notice, and
 * checks what they read and that Retry works once it is back. RestartSandbox owns an in-memory
 * network that outlives each server, so a new server can take the same port while the clients keep
 * their network. Every sandbox step advances that network's clock and updates the server if there
 * is one. The test goes through lobby, outage, a failed retry, restart and finally a shared match.
 */
using Cagebreak.Game.Tests.Lobby;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.UI;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.Server;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>The room server going away under players on the start screen and coming back on the same port.</summary>
public sealed class ServerRestartTests
{
    /// <summary>A sandbox whose clients reach a server this test stops and starts again at will.</summary>
    sealed class RestartSandbox(int seed) : Sandbox(seed, 1f / 60f)
    {
        /// <summary>
        /// Null while the server is down; starting, stopping and updating all go by this.
        /// </summary>
        RoomServer? _server;

        public InMemoryNetwork Net { get; } = new(seed);

        public bool Running => _server is not null;

        /// <summary>
        /// Does nothing if a server is already running, so the port is never opened twice.
        /// </summary>
        public void StartServer() => _server ??= new RoomServer(Net.CreateServer(ServerPort), new RoomServerOptions { Seed = Seed });

        /// <summary>Stops the server; <paramref name="graceful"/> tells every client why first, as a deployment does.</summary>
        public void StopServer(bool graceful)
        {
            if (_server is null)
                return;
            if (graceful)
            {
                // Clients do not show this text: the test expects the start screen's own wording
                // for a shutdown.
                _server.Shutdown("The server is restarting.");
                // One update between Shutdown and Dispose lets the server act on the shutdown
                // before it is gone.
                _server.Update(Net.Now);
            }
            _server.Dispose();
            _server = null;
        }

        protected override void BeforeWorlds()
        {
            // The clock moves first, so the server works with the new time. It moves without a
            // server as well, so time passes for the clients during an outage.
            Net.Advance(TimeSpan.FromSeconds(FrameTime));
            _server?.Update(Net.Now);
        }

        /// <summary>
        /// Harmless after the test has stopped the server itself, as StopServer returns early on
        /// null.
        /// </summary>
        protected override void DisposeServices() => StopServer(graceful: false);
    }

    static string Message(SandboxWorld w) => w.Object("Message").GetComponent<Label>()!.Text;

    /// <summary>
    /// The same outage must read differently: an announced stop names the shutdown, a sudden one
    /// only the lost connection.
    /// </summary>
    [Theory]
    [InlineData(true, "The game server is shutting down.", 841)]
    [InlineData(false, "The connection to the game server was lost.", 842)]
    public void Players_on_the_start_screen_see_why_the_server_went_and_Retry_brings_them_back_once_it_is_up_again(bool graceful, string message, int seed)
    {
        using var sandbox = new RestartSandbox(seed);
        sandbox.StartServer();
        // The transport factory points each world at this sandbox's network; the server has to be
        // listening there before the start screens open.
        var players = new[] { "Ann", "Bob" }.Select(n => sandbox.OpenStartScreen(n, savedName: n,
            world => world.Network().TransportFactory = () => sandbox.Net.CreateClient())).ToArray();
        foreach (var p in players)
            sandbox.RunUntilOnUserScreen(p);
        // Both must be in the lobby, so that the stop hits established connections and not
        // attempts to connect.
        sandbox.RunUntil(() => players.All(p => p.Net().InLobby), 120, "the lobby");

        sandbox.StopServer(graceful);
        foreach (var p in players)
            sandbox.RunUntil(() => p.Shows("ConnectionError"), 300, $"{p.World.Name}'s message");
        Assert.All(players, p =>
        {
            Assert.Equal(message, Message(p));
            Assert.True(p.Shows("Retry"));
            Assert.False(p.Shows("Loading"));
            Assert.Equal(NetworkClientState.Disconnected, p.Net().State);
        });

        // While it is down, Retry fails again and says so.
        var ann = players[0];
        ann.Tap("Retry");
        sandbox.RunUntil(() => ann.Shows("ConnectionError"), 300, "the message after a retry with no server");
        // A third wording: this attempt never had a connection to lose.
        Assert.Equal("Could not reach the game server.", Message(ann));
        Assert.True(ann.Shows("Retry"));

        sandbox.RunSeconds(2);
        sandbox.StartServer();
        // Each player has to press Retry; the test does not expect a client to return by itself.
        foreach (var p in players)
        {
            p.Tap("Retry");
            sandbox.RunUntilOnUserScreen(p);
        }
        Assert.All(players, p =>
        {
            Assert.False(p.Shows("ConnectionError"));
            Assert.True(p.Net().IsConnectedAndReady);
        });
        sandbox.RunUntil(() => players.All(p => p.Net().InLobby), 120, "the lobby");

        // And they can play together again.
        foreach (var p in players)
        {
            // Ann is in her match before Bob taps, so a room exists that he can be placed in.
            p.Tap("Duos");
            sandbox.RunUntilInMatch(p);
        }
        // Equal room names show that they met in one room and did not each get their own.
        Assert.Equal(ann.Net().CurrentRoom!.Name, players[1].Net().CurrentRoom!.Name);
        Assert.All(sandbox.Worlds, c => Assert.DoesNotContain(c.World.Log.Entries, e => e.Exception is not null));
    }
}
