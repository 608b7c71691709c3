using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Networking;

/// <summary>
/// The desktop's link to its room server: points the world's network client at the server, connects (the
/// demo) or leaves connecting to the game (whose start screen connects under the player's nickname), and
/// keeps the status line the HUD shows (and the console prints when it changes).
/// </summary>
sealed class DesktopConnection : WorldSystem, IConnectionCallbacks
{
    string? _problem;
    string _printed = "";

    DesktopConnection(World world)
        : base(world)
    {
    }

    /// <summary>The server the game plays on; null when there is none to connect to.</summary>
    public ServerAddress? Server { get; private set; }

    /// <summary>The line for the HUD and how it reads.</summary>
    public (string Text, ConnectionMood Mood) Status
    {
        get
        {
            if (_problem is not null)
                return (_problem, ConnectionMood.Bad);
            if (Server is null)
                return ("Offline", ConnectionMood.Bad);
            var client = World.Network();
            return ConnectionStatus.Describe(client.State, client.LastDisconnectCause, Server);
        }
    }

    /// <summary>Whether the first attempt has come to an end, connected or not.</summary>
    public bool Settled
    {
        get
        {
            if (Server is null || _problem is not null)
                return true;
            var state = World.Network().State;
            return state is not (NetworkClientState.Connecting or NetworkClientState.Authenticating);
        }
    }

    /// <summary>Starts connecting <paramref name="world"/> to <paramref name="server"/>.</summary>
    public static DesktopConnection Connect(World world, ServerAddress server, string appVersion)
    {
        var connection = Watch(world, server, appVersion);
        world.Network().ConnectUsingSettings();
        connection.Report();
        return connection;
    }

    /// <summary>
    /// Points <paramref name="world"/>'s client at <paramref name="server"/> without connecting: the game
    /// connects when it knows the player's name. The console still hears how each attempt ends.
    /// </summary>
    public static DesktopConnection Watch(World world, ServerAddress server, string appVersion)
    {
        var connection = world.GetOrAddSystem(w => new DesktopConnection(w));
        connection.Server = server;
        var client = world.Network();
        client.Settings.Host = server.Host;
        client.Settings.Port = server.Port;
        client.Settings.AppVersion = appVersion;
        client.AddCallbackTarget(connection);
        return connection;
    }

    /// <summary>There is no server to play on, for the reason <paramref name="problem"/>; the HUD says so.</summary>
    public static DesktopConnection Offline(World world, string problem)
    {
        var connection = world.GetOrAddSystem(w => new DesktopConnection(w));
        connection._problem = problem;
        connection.Report();
        return connection;
    }

    public void OnConnectedAndReady() => Report();

    public void OnDisconnected(DisconnectCause cause) => Report();

    void Report()
    {
        var (text, mood) = Status;
        if (text == _printed)
            return;
        _printed = text;
        if (mood == ConnectionMood.Bad)
            World.Log.Warning(text);
        else
            World.Log.Info(text);
    }
}
