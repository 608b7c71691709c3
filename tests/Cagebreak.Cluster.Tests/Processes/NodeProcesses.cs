namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>
/// The tests that start node processes run one after another: each picks its free ports before its nodes bind them,
/// so two of them side by side could hand a port to both, and a node that loses that race exits at start.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NodeProcesses
{
    public const string Name = "Node processes";
}
