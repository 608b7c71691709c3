using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Cagebreak.Bots;
using Cagebreak.Desktop.Audio;
using Cagebreak.Desktop.Services;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Server;
using Cagebreak.Server.Hosting;

namespace Cagebreak.Desktop.Bots;

/// <summary>
/// <c>--headless --bot</c>: one bot plays one match in a world without window or sound (or with its sound mixed
/// into a file by <c>--record-audio</c>), on the built-in server or
/// the one named, one fixed frame step after another as fast as they go (at the real pace only while it waits on
/// the server's clock). Prints the bot's one-line JSON summary on stdout; the exit code says how the run ended:
/// 0 a match finished, 2 the time limit passed, 1 anything else.
/// </summary>
sealed class HeadlessBotRun
{
    public const int TimedOutExitCode = 2;

    /// <summary>
    /// How much faster than real time a bot plays on a server it does not own. A room server limits each client's
    /// messages per real second, and the avatar's position goes out fifteen times a game second (the AI's too on
    /// the master client): uncapped, a bot sends past the default limit and is disconnected.
    /// </summary>
    public const double NamedServerSpeedUp = 8;

    /// <summary>The built-in server serves the bot alone, so its limit is raised to let the bot run uncapped.</summary>
    const double EmbeddedRateLimitFactor = 100;

    readonly DesktopOptions _options;
    readonly TextWriter _out;
    readonly TextWriter _err;
    double _speedUp = double.NaN;

    public HeadlessBotRun(DesktopOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _out = output;
        _err = error;
    }

    public int Run()
    {
        if (!TryPrepareDataDirectory(out var dataDirectory))
            return 1;
        string? remoteSettings = null;
        if (_options.RemoteSettingsPath is { } path && !RemoteSettingsOption.TryLoad(path, _err, out remoteSettings))
            return 1;

        if (!RecordingOption.TryOpen(_options.RecordAudioPath, _err, out var recording))
            return 1;
        using var recordingScope = recording;

        EmbeddedServer? server = null;
        if (_options.ServerAddress is null)
        {
            try
            {
                var defaults = new RoomServerOptions();
                var serverOptions = new RoomServerOptions
                {
                    AppVersion = GameHost.AppVersion,
                    RemoteSettingsJson = remoteSettings ?? defaults.RemoteSettingsJson,
                    RateLimitPerSecond = defaults.RateLimitPerSecond * EmbeddedRateLimitFactor,
                    RateLimitBurst = defaults.RateLimitBurst * EmbeddedRateLimitFactor,
                };
                server = EmbeddedServer.Start(serverOptions);
            }
            catch (SocketException e)
            {
                _err.WriteLine($"The built-in server could not start ({e.Message}); name one with --server HOST:PORT.");
                return 1;
            }
        }
        using (server)
        {
            var host = _options.ServerAddress?.Host ?? server!.Host;
            var port = _options.ServerAddress?.Port ?? server!.Port;
            var run = _options.BotRun;
            var botOptions = new BotOptions { Mode = run.Mode, Seed = run.Seed, TimeoutSeconds = run.TimeoutSeconds };
            using var bot = BotClient.Connect(host, port, botOptions, dataDirectory, GameHost.AppVersion, "bot", world =>
            {
                GameHost.ApplyDeployment(world, Path.Combine(AppContext.BaseDirectory, DeploymentFile.FileName));
                world.Log.Written += PrintFault;
                if (recording is not null)
                    world.Audio().Backend = recording;
            });
            var wall = Stopwatch.StartNew();
            var pace = Stopwatch.StartNew();
            long paced = 0;
            while (!bot.IsDone)
            {
                bot.Tick(BotClient.FrameSeconds);
                if (server is { Faulted: true })
                {
                    _err.WriteLine("The built-in server stopped with a fault.");
                    break;
                }
                // The server times matchmaking and the pre-match wait in real seconds: no faster than those. A named
                // server's message limit caps the pace of play too.
                var speedUp = bot.WaitsOnServer ? 1 : server is null ? NamedServerSpeedUp : double.PositiveInfinity;
                if (speedUp != _speedUp)
                {
                    _speedUp = speedUp;
                    paced = 0;
                    pace.Restart();
                }
                if (double.IsPositiveInfinity(speedUp))
                    continue;
                paced++;
                var ahead = TimeSpan.FromSeconds(paced * (double)BotClient.FrameSeconds / speedUp) - pace.Elapsed;
                if (ahead > TimeSpan.Zero)
                    Thread.Sleep(ahead);
            }
            var summary = bot.Summary;
            if (recording is not null)
            {
                _err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Recorded {recording.Seconds:0.0} s of sound to {_options.RecordAudioPath}."));
                recording.Dispose();
            }
            _out.WriteLine(summary.ToJson());
            var seconds = wall.Elapsed.TotalSeconds;
            _err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Headless bot: {summary.Frames} frames ({summary.ElapsedSeconds:0.0} s of game time) in {seconds:0.00} s, {summary.Frames / Math.Max(seconds, 1e-6):0} frames/s."));
            if (summary.Finished)
                return 0;
            _err.WriteLine("The bot did not finish a match: " + (summary.Reason ?? summary.Phase.ToString()));
            return summary.Phase == BotPhase.TimedOut ? TimedOutExitCode : 1;
        }
    }

    void PrintFault(LogEntry entry)
    {
        if (entry.Exception is not null)
            _err.WriteLine($"{entry}{Environment.NewLine}{entry.Exception}");
    }

    /// <summary>Only the folder asked for: a bot never writes its name over the player's saves in the default one.</summary>
    bool TryPrepareDataDirectory(out string? directory)
    {
        directory = null;
        if (_options.DataDirectory is not { } asked)
            return true;
        try
        {
            directory = Path.GetFullPath(asked);
            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.WriteLine($"Cannot use the data folder '{asked}': {e.Message}");
            return false;
        }
    }
}
