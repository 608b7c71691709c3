using Cagebreak.Server.Lobby;

namespace Cagebreak.Cluster;

/// <summary>One logical lobby of the cluster, keyed by its name: one activation, so its rules run on one thread.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task<LobbyAnswer> QuickMatch(QuickMatchRequest request);

    Task<LobbyAnswer> JoinNamed(JoinNamedRequest request);

    Task<LobbyAnswer> Create(CreateRequest request);

    Task<ListedRoom[]?> List(string fromNode);

    Task<bool> Heartbeat(NodeReport report);

    /// <summary>The silo the lobby lives on now, for an operator looking for it (and a test killing it).</summary>
    Task<string> Silo();
}
