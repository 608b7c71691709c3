/*
 * Starts the dedicated server as a generic host: settings are gathered from layered configuration
 * sources, bound to ServerSettings, and used by ServerLoopService, which the host runs until it is
 * told to stop. Later sources override earlier ones, so the order in which they are added has to
 * stay.
 */
using Cagebreak.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Cagebreak.Server;

/// <summary>The dedicated server: <c>dotnet run --project src/Cagebreak.Server -- --port 5055</c>.</summary>
public static class Program
{
    /// <summary>
    /// A setting without a short switch can still be given by its full key, such as
    /// --Server:ShutdownGraceMs 800.
    /// </summary>
    static readonly Dictionary<string, string> Switches = new()
    {
        ["--port"] = "Server:Port",
        ["--address"] = "Server:Address",
        ["--connection-key"] = "Server:ConnectionKey",
        ["--app-version"] = "Server:AppVersion",
        ["--remote-settings"] = "Server:RemoteSettings",
        ["--analytics"] = "Server:Analytics",
        ["--max-connections"] = "Server:MaxConnections",
        ["--metrics-interval"] = "Server:MetricsIntervalSeconds",
        ["--loop-threads"] = "Server:LoopThreads",
    };

    /// <summary>Runs the host until SIGTERM or Ctrl+C.</summary>
    public static void Main(string[] args)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The prefix is stripped, so CAGEBREAK_Server__Port=6000 sets Server:Port, and --port,
        // added next, overrides it.
        builder.Configuration.AddEnvironmentVariables("CAGEBREAK_");
        builder.Configuration.AddCommandLine(args, Switches);
        builder.Services.Configure<ServerSettings>(builder.Configuration.GetSection("Server"));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddHostedService<ServerLoopService>();
        builder.Build().Run();
    }
}
