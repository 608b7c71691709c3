using System.Diagnostics;
using System.Net;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server.Lobby;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Cagebreak.Server.Hosting;

/// <summary>
/// Runs one <see cref="RoomServer"/> over UDP on a thread of its own, rests a millisecond when a pass found
/// nothing to do, logs the metrics once a minute, and on stop tells every client why before closing.
/// </summary>
/// <param name="settings">The server's settings.</param>
/// <param name="loggers">Where it logs.</param>
/// <param name="lifetime">Stopped when the loop fails.</param>
/// <param name="cluster">The cluster the server is a node of, when the host registers one.</param>
public sealed class ServerLoopService(IOptions<ServerSettings> settings, ILoggerFactory loggers, IHostApplicationLifetime lifetime, ClusterNodeOptions? cluster = null) : BackgroundService
{
    readonly ServerSettings _settings = settings.Value;
    readonly ILogger _log = loggers.CreateLogger("Cagebreak.Server");

    /// <inheritdoc/>
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.Factory.StartNew(() => Run(stoppingToken), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    void Run(CancellationToken stoppingToken)
    {
        try
        {
            RunServer(stoppingToken);
        }
        catch (Exception e)
        {
            _log.LogCritical(e, "The server stopped on an error");
            // A fault is not a shutdown: a supervisor restarts a process that exits with a failure, not one that exits 0.
            Environment.ExitCode = 1;
            lifetime.StopApplication();
        }
    }

    void RunServer(CancellationToken stoppingToken)
    {
        LibraryLog.Install(new LibraryLog(loggers.CreateLogger("LiteNetLib")));
        using var analytics = _settings.Analytics.Length > 0 ? new JsonLinesAnalyticsSink(_settings.Analytics) : null;
        var options = new RoomServerOptions
        {
            AppVersion = _settings.AppVersion,
            RemoteSettingsJson = _settings.RemoteSettings.Length > 0 ? RemoteSettingsFile.Load(_settings.RemoteSettings) : RemoteSettingsDefaults.Json,
            Analytics = analytics,
            Cluster = cluster,
        };
        var transportSettings = new LiteNetSettings
        {
            ConnectionKey = _settings.ConnectionKey,
            MaxConnections = _settings.MaxConnections,
            MaxSilentPerAddress = _settings.MaxSilentPerAddress,
            MaxSilent = _settings.MaxSilent,
            SilentTimeoutMs = _settings.SilentTimeoutMs,
            ReceiveBufferBytes = _settings.ReceiveBufferBytes,
            MaxReceivePerPoll = _settings.MaxReceivePerPoll,
        };
        var address = IPAddress.Parse(_settings.Address);
        var sharded = _settings.LoopThreads > 1 ? new LiteNetShardedServerTransport(address, _settings.Port, transportSettings, _settings.LoopThreads) : null;
        ITransportServer transport = sharded is not null ? sharded : new LiteNetServerTransport(address, _settings.Port, transportSettings);
        using var server = new RoomServer(transport, options, _log);
        _log.LogInformation("Listening on {Address}:{Port} for app version {Version} with {Threads} socket thread(s); remote settings {Settings}; analytics {Analytics}",
            _settings.Address, server.Port, _settings.AppVersion, Math.Max(1, _settings.LoopThreads),
            _settings.RemoteSettings.Length > 0 ? _settings.RemoteSettings : "built in",
            _settings.Analytics.Length > 0 ? _settings.Analytics : "off");

        // With socket threads the loop only keeps the rooms' clocks and the lobby; the gate keeps the room
        // logic on one thread at a time whoever runs it.
        var gate = sharded?.Gate ?? new object();
        var clock = Stopwatch.StartNew();
        var report = new MetricsReport(server.Metrics, clock.Elapsed, TimeSpan.FromSeconds(Math.Max(1, _settings.MetricsIntervalSeconds)));
        while (!stoppingToken.IsCancellationRequested)
        {
            int events;
            lock (gate)
                events = server.Update(clock.Elapsed);
            if (sharded?.Fault is { } fault)
                throw new IOException("A socket thread of the server stopped.", fault);
            if (sharded is not null || events == 0)
                Thread.Sleep(1);
            if (report.Due(clock.Elapsed))
            {
                string line;
                lock (gate)
                    line = report.Take(clock.Elapsed);
                _log.LogInformation("{Report}", line);
            }
        }

        int clients;
        lock (gate)
        {
            clients = server.ClientCount;
            server.Shutdown("The server is shutting down.");
        }
        _log.LogInformation("Stopping: telling {Clients} clients", clients);
        var grace = clock.Elapsed + TimeSpan.FromMilliseconds(_settings.ShutdownGraceMs);
        while (clock.Elapsed < grace)
        {
            lock (gate)
            {
                if (server.ClientCount == 0)
                    break;
                server.Update(clock.Elapsed);
            }
            Thread.Sleep(1);
        }
    }
}
