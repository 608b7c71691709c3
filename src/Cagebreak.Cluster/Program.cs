using Cagebreak.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cagebreak.Cluster;

/// <summary>
/// A room node of a cluster: the dedicated server with a silo beside it.
/// <c>dotnet run --project src/Cagebreak.Cluster -- --cluster true --port 5055 --silo-port 11111 --gateway-port 30000</c>.
/// </summary>
public static class Program
{
    static readonly Dictionary<string, string> Switches = new()
    {
        ["--cluster"] = "Cluster:Enabled",
        ["--redis"] = "Cluster:Redis",
        ["--node-address"] = "Cluster:NodeAddress",
        ["--node-name"] = "Cluster:NodeName",
        ["--cluster-id"] = "Cluster:ClusterId",
        ["--silo-address"] = "Cluster:SiloAddress",
        ["--silo-port"] = "Cluster:SiloPort",
        ["--gateway-port"] = "Cluster:GatewayPort",
        ["--ticket-key-id"] = "Cluster:TicketKeyId",
        ["--max-rooms"] = "Cluster:MaxRooms",
        ["--lobby"] = "Cluster:LobbyKey",
        ["--lobby-timeout"] = "Cluster:CallTimeoutMs",
    };

    /// <summary>Runs the node until SIGTERM or Ctrl+C.</summary>
    public static int Main(string[] args)
    {
        var builder = Server.Program.CreateBuilder(args, Switches);
        // The silo's resilience pipeline logs every placement at information level: noise beside the server's lines.
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        var settings = builder.Configuration.GetSection("Cluster").Get<ClusterSettings>() ?? new ClusterSettings();
        try
        {
            builder.AddClusterNode(settings);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Console.Error.WriteLine($"The cluster settings are not usable: {e.Message}");
            return 2;
        }
        builder.Services.AddHostedService<ServerLoopService>();
        builder.Build().Run();
        // The loop sets a failure's exit code itself, so a supervisor restarts a server that stopped on an error.
        return Environment.ExitCode;
    }
}
