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
    public static int Main(string[] args)
    {
        var builder = CreateBuilder(args);
        if (builder.Configuration.GetValue<bool>("Cluster:Enabled"))
        {
            Console.Error.WriteLine("This server runs alone; a node of a cluster runs from src/Cagebreak.Cluster (see the README, \"Run a cluster\").");
            return 2;
        }
        builder.Services.AddHostedService<ServerLoopService>();
        builder.Build().Run();
        // The loop sets a failure's exit code itself, so a supervisor restarts a server that stopped on an error.
        return Environment.ExitCode;
    }

    /// <summary>
    /// The host with the server's configuration (appsettings.json, CAGEBREAK_ variables, the switches and
    /// <paramref name="moreSwitches"/>), before its services are added: what a cluster node builds on.
    /// </summary>
    public static HostApplicationBuilder CreateBuilder(string[] args, IReadOnlyDictionary<string, string>? moreSwitches = null)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        var switches = new Dictionary<string, string>(Switches);
        foreach (var (name, key) in moreSwitches ?? new Dictionary<string, string>())
            switches[name] = key;
        builder.Configuration.AddEnvironmentVariables("CAGEBREAK_");
        builder.Configuration.AddCommandLine(args, switches);
        builder.Services.Configure<ServerSettings>(builder.Configuration.GetSection("Server"));
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        return builder;
    }
}
