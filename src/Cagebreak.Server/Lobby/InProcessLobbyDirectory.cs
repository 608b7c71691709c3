namespace Cagebreak.Server.Lobby;

/// <summary>
/// The lobby inside the server's own process: what a lone server and the embedded one use, and what tests put
/// several room servers behind. It cannot restart apart from its nodes, so it never waits to hear them, and
/// every answer is ready at once.
/// </summary>
public sealed class InProcessLobbyDirectory(TimeProvider? clock = null, LobbyRulesOptions? options = null) : ILobbyDirectory
{
    readonly TimeProvider _clock = clock ?? TimeProvider.System;
    readonly Lock _gate = new();
    readonly LobbyRules _rules = new(options ?? new LobbyRulesOptions { WarmUp = TimeSpan.Zero }, (clock ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds());

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <inheritdoc/>
    public Task<LobbyAnswer> QuickMatchAsync(QuickMatchRequest request)
    {
        lock (_gate)
            return Task.FromResult(_rules.QuickMatch(request, Now));
    }

    /// <inheritdoc/>
    public Task<LobbyAnswer> JoinNamedAsync(JoinNamedRequest request)
    {
        lock (_gate)
            return Task.FromResult(_rules.JoinNamed(request, Now));
    }

    /// <inheritdoc/>
    public Task<LobbyAnswer> CreateAsync(CreateRequest request)
    {
        lock (_gate)
            return Task.FromResult(_rules.Create(request, Now));
    }

    /// <inheritdoc/>
    public Task<ListedRoom[]?> ListAsync(string fromNode)
    {
        lock (_gate)
            return Task.FromResult(_rules.List(fromNode, Now));
    }

    /// <inheritdoc/>
    public Task<bool> HeartbeatAsync(NodeReport report)
    {
        lock (_gate)
            return Task.FromResult(_rules.Heartbeat(report, Now));
    }
}
