using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Serialization;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>Where the lobby lives, asked of the cluster through a client of its own (the bench's copy of the cluster knows nothing of the silo's side).</summary>
static class LobbyLocator
{
    /// <summary>The node whose silo holds the lobby grain now, asked of the cluster itself (every silo should be answering).</summary>
    public static LocalCluster.Node LobbyNode(this LocalCluster cluster)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.UseOrleansClient(client =>
        {
            client.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = cluster.ClusterId;
                o.ServiceId = "cagebreak";
            });
            client.UseRedisClustering($"127.0.0.1:{cluster.RedisPort}");
            client.Services.AddSerializer(s => s.AddLobbySerialization());
        });
        using var host = builder.Build();
        host.Start();
        var silo = host.Services.GetRequiredService<IClusterClient>().GetGrain<ILobbyGrain>("default").Silo().GetAwaiter().GetResult();
        host.StopAsync().GetAwaiter().GetResult();
        // "S127.0.0.1:11111:123456": the silo port names the node.
        var port = int.Parse(silo.Split(':')[1], CultureInfo.InvariantCulture);
        return cluster.Nodes.Single(n => n.SiloPort == port);
    }
}
