using System.Diagnostics;
using System.Text;

namespace Cagebreak.Benchmarks;

/// <summary>The bench re-run as a child of itself (the load generators of the relay and load commands), talking over its standard streams.</summary>
static class BenchChildProcess
{
    /// <summary>
    /// Starts the bench with <paramref name="args"/> the way this process was run: through the dotnet host with our
    /// assembly, or as the app host itself; with <paramref name="cpus"/> (taskset's list form) pinned to those CPUs
    /// from the start, runtime threads included (taskset execs, so the process id is the bench's).
    /// </summary>
    public static Process Start(IEnumerable<string> args, string what, string? cpus = null)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The bench does not know its own executable.");
        var info = new ProcessStartInfo(cpus is null ? host : "taskset")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add(host);
        }
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            info.ArgumentList.Add(typeof(BenchChildProcess).Assembly.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException($"{what} did not start.");
    }

    /// <summary>
    /// Runs this command again in a child whose code is compiled optimised from the start (the runtime's tiered
    /// compilation off) and returns its exit code, or null when this process already is that child or was told
    /// <c>--tiered</c>. A headless match of a few wall seconds otherwise spends most of them in code the tiered
    /// compiler has not optimised yet, more so on a busy machine where its background compiles wait for a core,
    /// so its rate would say more about the compiler than about the game.
    /// </summary>
    public static int? RunOptimisedUpFront(string[] args)
    {
        const string Variable = "DOTNET_TieredCompilation";
        if (args.Contains("--tiered") || Environment.GetEnvironmentVariable(Variable) is not null)
            return null;
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The bench does not know its own executable.");
        var info = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            info.ArgumentList.Add(typeof(BenchChildProcess).Assembly.Location);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment[Variable] = "0";
        using var child = Process.Start(info) ?? throw new InvalidOperationException("The optimised run did not start.");
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>Closes the child's input (its cue to finish), waits up to <paramref name="wait"/> and kills it if it is still there.</summary>
    public static void Stop(Process process, TimeSpan wait)
    {
        try
        {
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It has already gone.
        }
        if (!process.WaitForExit(wait))
            process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
