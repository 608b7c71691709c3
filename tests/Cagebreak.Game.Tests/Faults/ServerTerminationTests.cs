/*
 * Runs the dedicated server as a process, plays two UDP clients into a match on it, stops it
 * mid-match, and checks both sides of the ending. The clients must first hear ServerShutdown and
 * later land on the start screen with an error and Retry; the server must exit with code 0 and
 * leave no failure in its output. The callbacks that record the causes have to be registered
 * before the stop, and the clients only advance while the rig's Until runs frames.
 */
using Cagebreak.Game.Content;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>The dedicated server stopped with SIGTERM while a match is being played on it.</summary>
public sealed class ServerTerminationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Sigterm_during_a_match_tells_every_client_why_and_the_server_exits_cleanly(int loopThreads)
    {
        using var server = new DedicatedServerProcess(loopThreads);
        using var rig = new UdpRig();
        var clients = new[] { "Ann", "Bob" }.Select(n => rig.AddClient(n, server.Port, new LiteNetSettings())).ToArray();
        foreach (var w in clients)
        {
            // The rig takes the clients straight into the match, so nobody has typed a name or
            // accepted the terms. Both are stored now for the start screen that follows the match.
            w.Saves().Save(StartManager.UserNameKey, w.Name, StartManager.SettingsFile);
            w.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
        }
        rig.EnterMatch(GameSandbox.QuickMatchProperties(3, timeToStart: 1, gameTime: 60), 2);
        MyGameManager Gm(World w) => w.FindObjectOfType<MyGameManager>()!;
        rig.Until(() => clients.All(w => Gm(w).isGameRunning), TimeSpan.FromSeconds(15), "the start of the match");

        // ToArray registers the recorders here and once per client. Left lazy, the query would run
        // after the stop and add new, empty recorders at each enumeration.
        var causes = clients.Select(w =>
        {
            var log = new Causes();
            w.Network().AddCallbackTarget(log);
            return log;
        }).ToArray();
        server.Terminate();
        rig.Until(() => causes.All(c => c.Seen.Count > 0), TimeSpan.FromSeconds(10), "the clients hearing of it");
        var exit = server.WaitForExit(TimeSpan.FromSeconds(10));

        // The first end each client saw is the server's own notice (the start screen's attempt to reconnect comes after).
        Assert.True(causes.All(c => c.Seen[0] == DisconnectCause.ServerShutdown),
            $"the clients were told {string.Join(", ", causes.Select(c => c.Seen[0]))}\n{server}");
        Assert.True(exit is not null, $"the server did not exit\n{server}");
        Assert.True(exit == 0, $"the server exited with {exit}\n{server}");
        Assert.Contains("Stopping: telling 2 clients", server.Output, StringComparison.Ordinal);
        // The missing first letter lets one ordinal search catch both "Exception" and "exception".
        Assert.DoesNotContain("xception", server.Output + server.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("crit:", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("fail:", server.Output, StringComparison.Ordinal);

        // The match gives way to the start screen, which tries to connect again and, with no server, says so
        // and offers Retry.
        rig.Until(() => clients.All(w => w.Scenes.ActiveScene?.Name == StartScene.SceneName), TimeSpan.FromSeconds(5), "the start screen");
        // The description is built before the wait begins, so a timeout reports the causes seen up
        // to this point, not later ones.
        rig.Until(() => clients.All(w => Shows(w, "ConnectionError")), TimeSpan.FromSeconds(15), "the start screen's message (" + string.Join("; ", causes.Select(c => string.Join(",", c.Seen))) + ")");
        foreach (var w in clients)
        {
            Assert.True(Shows(w, "Retry"));
            Assert.False(Shows(w, "Loading"));
            Assert.Contains(w.Objects.First(o => o.Name == "Message").GetComponent<Label>()!.Text,
                (string[])["Could not reach the game server.", "The connection to the game server was lost.", "The game server is shutting down."]);
        }
        Assert.Empty(rig.Exceptions());
    }

    sealed class Causes : IConnectionCallbacks
    {
        public List<DisconnectCause> Seen { get; } = [];

        public void OnDisconnected(DisconnectCause cause) => Seen.Add(cause);
    }

    /// <summary>
    /// An object that does not exist counts as not shown, because null == true is false.
    /// </summary>
    static bool Shows(World w, string name) => w.Objects.FirstOrDefault(o => o.Name == name)?.ActiveInHierarchy == true;
}
