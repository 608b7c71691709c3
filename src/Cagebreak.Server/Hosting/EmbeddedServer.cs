using System.Diagnostics;
using System.Net;
using Cagebreak.Protocol.Transport.LiteNet;
using Microsoft.Extensions.Logging;

namespace Cagebreak.Server.Hosting;

/// <summary>
/// A room server inside the game's own process, for play without a dedicated server: UDP on 127.0.0.1, a
/// free port chosen by the system, pumped on a background thread of its own. The server is single-threaded
/// inside, so nothing but that thread ever touches it; the game talks to it over the socket like any client.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    readonly Thread _thread;
    readonly RoomServer _server;
    readonly CancellationTokenSource _stop = new();
    readonly ILogger? _log;
    bool _disposed;

    EmbeddedServer(RoomServer server, ILogger? log)
    {
        _server = server;
        _log = log;
        Port = server.Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "Cagebreak embedded server" };
    }

    /// <summary>The address clients connect to.</summary>
    public string Host => "127.0.0.1";

    /// <summary>The port the server listens on.</summary>
    public int Port { get; }

    /// <summary>Whether the server thread stopped on an error.</summary>
    public bool Faulted { get; private set; }

    /// <summary>
    /// Starts a server on 127.0.0.1 (port 0: a free one) and its thread. <paramref name="options"/> default to
    /// the built-in ones (app version "1.0", built-in remote settings); the connection key must be the one the
    /// clients present (the transports' default unless <paramref name="transport"/> says otherwise).
    /// </summary>
    public static EmbeddedServer Start(RoomServerOptions? options = null, int port = 0, LiteNetSettings? transport = null, ILogger? logger = null)
    {
        var server = new RoomServer(new LiteNetServerTransport(IPAddress.Loopback, port, transport ?? new LiteNetSettings()), options ?? new RoomServerOptions(), logger);
        var embedded = new EmbeddedServer(server, logger);
        embedded._thread.Start();
        return embedded;
    }

    void Run()
    {
        var clock = Stopwatch.StartNew();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // Rest a moment only when a pass found nothing: a busy server answers at once.
                if (_server.Update(clock.Elapsed) == 0)
                    _stop.Token.WaitHandle.WaitOne(1);
            }
            _server.Shutdown("The server is shutting down.");
            var grace = clock.Elapsed + TimeSpan.FromMilliseconds(200);
            while (clock.Elapsed < grace && _server.ClientCount > 0)
            {
                _server.Update(clock.Elapsed);
                Thread.Sleep(1);
            }
        }
        catch (Exception e)
        {
            Faulted = true;
            _log?.LogCritical(e, "The embedded server stopped on an error");
        }
        finally
        {
            _server.Dispose();
        }
    }

    /// <summary>Tells the clients the server is going, stops the thread and closes the socket.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
        _thread.Join(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
