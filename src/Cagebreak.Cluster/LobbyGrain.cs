using Cagebreak.Server.Lobby;

namespace Cagebreak.Cluster;

/// <summary>
/// The lobby's rules in the cluster. It keeps soft state only: a new activation (after its silo died) starts
/// empty, answers "retry" while the nodes' next reports rebuild it, and picks a new name tag so that it never
/// hands out a room name a node still holds.
/// </summary>
/// <remarks>
/// Placed on the silo of the node that first calls it: the lobby then starts where it is needed, and after its
/// silo dies it comes back at once on the node whose call found it gone.
/// </remarks>
[Orleans.Placement.PreferLocalPlacement]
public sealed class LobbyGrain(TimeProvider clock, LobbyRulesOptions options) : Grain, ILobbyGrain
{
    LobbyRules? _rules;

    LobbyRules Rules => _rules ??= new LobbyRules(new LobbyRulesOptions
    {
        NodeTimeout = options.NodeTimeout,
        TicketLifetime = options.TicketLifetime,
        ReportGrace = options.ReportGrace,
        WarmUp = options.WarmUp,
    }, Now);

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _ = Rules;
        return Task.CompletedTask;
    }

    public Task<LobbyAnswer> QuickMatch(QuickMatchRequest request) => Task.FromResult(Rules.QuickMatch(request, Now));

    public Task<LobbyAnswer> JoinNamed(JoinNamedRequest request) => Task.FromResult(Rules.JoinNamed(request, Now));

    public Task<LobbyAnswer> Create(CreateRequest request) => Task.FromResult(Rules.Create(request, Now));

    public Task<ListedRoom[]?> List(string fromNode) => Task.FromResult(Rules.List(fromNode, Now));

    public Task<bool> Heartbeat(NodeReport report) => Task.FromResult(Rules.Heartbeat(report, Now));

    public Task<string> Silo() => Task.FromResult(RuntimeIdentity);
}
