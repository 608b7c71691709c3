using BenchmarkDotNet.Running;
using Cagebreak.Benchmarks.Engine;
using Cagebreak.Benchmarks.Fuzzing;
using Cagebreak.Benchmarks.Load;
using Cagebreak.Benchmarks.Match;
using Cagebreak.Benchmarks.Network;

// `dotnet run -c Release --project bench/Cagebreak.Benchmarks -- --filter '*'` runs every micro benchmark;
// pass a class name to --filter to run one group. The load measurements are subcommands, bounded in time:
//   relay [--seconds N] [--rooms N]   our room server against a raw relay, side by side
//   idle-rooms [--rooms N]            memory held per idle room
//   paths [--queries N] [--runs N]    path query median / p99 and agent frames on the navigation level
//   match [--seconds N] [--seed N] [--heard] [--tiered] [--one-thread]   a headless Squad match: simulated seconds per wall second, bytes per frame
//   bots [--from N] [--to N] [--heard]   Squad quick matches of four bots, one a seed: who won, and the win rates
//   ai [--seconds N] [--seed N]       the master client's AI cost per frame (3 AI survivors, 2 AI enemies) on the facility
//   capture [--seeds N] [--first S]   seconds of Solo play before the AI enemy catches a standing survivor and the Solo bot
//   fuzz [--inputs N] [--seed S]      mutated packets against the codec and a live room server
//   load [--max-rooms N] [--step-seconds S] [--max-seconds S] [--processes K]   Squad rooms of bots against the dedicated server
//   load --nodes 3 --node-cpus 0/1/2 --bot-cpus 3-14 ...   the same against room nodes of a cluster, each node on its own cores
//   cluster [--matches N] [--rooms N] [--hold-seconds S]   quick match and a node's cost, lone server vs cluster
if (LoadCommand.TryRun(args, out var loadExitCode))
    return loadExitCode;
if (Cagebreak.Benchmarks.Cluster.ClusterBench.TryRun(args, out var clusterExitCode))
    return clusterExitCode;
if (FuzzCommand.TryRun(args, out var fuzzExitCode))
    return fuzzExitCode;
if (HeadlessSquadMatch.TryRun(args, out var matchExitCode))
    return matchExitCode;
if (BotMatches.TryRun(args, out var botsExitCode))
    return botsExitCode;
if (AiCost.TryRun(args, out var aiExitCode))
    return aiExitCode;
if (CaptureTiming.TryRun(args, out var captureExitCode))
    return captureExitCode;
if (EngineCommands.TryRun(args, out var engineExitCode))
    return engineExitCode;
if (BenchCommands.TryRun(args, out var exitCode))
    return exitCode;
BenchmarkSwitcher.FromAssembly(typeof(BenchCommands).Assembly).Run(args);
return 0;
