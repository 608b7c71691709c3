using Cagebreak.Server.Lobby;

namespace Cagebreak.Cluster;

/// <summary>The lobby as a grain of the cluster: every call goes to the one activation of <paramref name="lobbyKey"/>, wherever it lives.</summary>
public sealed class OrleansLobbyDirectory(IGrainFactory grains, string lobbyKey) : ILobbyDirectory
{
    ILobbyGrain Lobby => grains.GetGrain<ILobbyGrain>(lobbyKey);

    /// <inheritdoc/>
    public Task<LobbyAnswer> QuickMatchAsync(QuickMatchRequest request) => Lobby.QuickMatch(request);

    /// <inheritdoc/>
    public Task<LobbyAnswer> JoinNamedAsync(JoinNamedRequest request) => Lobby.JoinNamed(request);

    /// <inheritdoc/>
    public Task<LobbyAnswer> CreateAsync(CreateRequest request) => Lobby.Create(request);

    /// <inheritdoc/>
    public Task<ListedRoom[]?> ListAsync(string fromNode) => Lobby.List(fromNode);

    /// <inheritdoc/>
    public Task<bool> HeartbeatAsync(NodeReport report) => Lobby.Heartbeat(report);
}
