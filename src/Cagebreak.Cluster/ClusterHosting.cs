using System.Net;
using Cagebreak.Server.Hosting;
using Cagebreak.Server.Lobby;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Serialization;

namespace Cagebreak.Cluster;

/// <summary>Puts a silo beside the room server: membership in Redis, the lobby grain, the node's options.</summary>
public static class ClusterHosting
{
    /// <summary>
    /// The lobby's messages are plain records of the server's assembly, which knows nothing of the cluster's
    /// serializer; they travel as JSON.
    /// </summary>
    public static void AddLobbySerialization(this ISerializerBuilder serializer) =>
        serializer.AddJsonSerializer(isSupported: type => type.Namespace == typeof(LobbyAnswer).Namespace);

    /// <summary>
    /// How quickly a dead silo is noticed and a lobby on it comes back elsewhere: probes of one second, two
    /// missed are enough; calls that get no answer give up after two seconds instead of thirty. A probe's time
    /// may stretch to two seconds on a slow link, not to the four it would by default: a silo whose connection
    /// spoke within two of those timeouts is not voted dead, so a hung silo (stopped, its sockets open) used to
    /// keep the lobby for eight seconds of silence before the vote, against two or three for one that died.
    /// </summary>
    public static ISiloBuilder UseFastFailureDetection(this ISiloBuilder silo) => silo
        .Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.MaxProbeTimeout = TimeSpan.FromSeconds(2);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        })
        .Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(2));

    /// <summary>The silo and the node's cluster options, when <see cref="ClusterSettings.Enabled"/>.</summary>
    public static void AddClusterNode(this HostApplicationBuilder builder, ClusterSettings settings)
    {
        if (!settings.Enabled)
            return;
        // Checked before anything starts: a node that cannot sign tickets must not join.
        var signer = TicketSigner.Parse(settings.TicketKeys, settings.TicketKeyId);
        builder.Services.AddSingleton(new LobbyRulesOptions());
        builder.Services.AddSingleton(TimeProvider.System);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "cagebreak";
            });
            silo.UseRedisClustering(settings.Redis);
            silo.ConfigureEndpoints(IPAddress.Parse(settings.SiloAddress), settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: false);
            silo.UseFastFailureDetection();
            silo.Services.AddSerializer(s => s.AddLobbySerialization());
            VotedOut.Install(silo.Services);
        });
        builder.Services.AddSingleton(services =>
        {
            var server = services.GetRequiredService<IOptions<ServerSettings>>().Value;
            var address = settings.NodeAddress.Length > 0 ? settings.NodeAddress : $"127.0.0.1:{server.Port}";
            return new ClusterNodeOptions
            {
                Directory = new OrleansLobbyDirectory(services.GetRequiredService<IGrainFactory>(), settings.LobbyKey),
                Node = settings.NodeName.Length > 0 ? settings.NodeName : address,
                Address = address,
                Tickets = signer,
                MaxRooms = settings.MaxRooms > 0 ? settings.MaxRooms : int.MaxValue,
                CallTimeout = TimeSpan.FromMilliseconds(Math.Max(50, settings.CallTimeoutMs)),
            };
        });
    }
}
