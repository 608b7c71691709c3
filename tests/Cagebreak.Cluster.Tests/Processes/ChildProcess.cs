using System.Collections.Concurrent;
using System.Diagnostics;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>A process the test starts, whose output it keeps, and which it kills hard when done.</summary>
sealed class ChildProcess : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();
    readonly Stopwatch _age = Stopwatch.StartNew();

    public ChildProcess(string name, string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Name = name;
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public bool HasExited => _process.HasExited;

    public int Id => _process.Id;

    public string Output => string.Join('\n', _lines);

    public bool Said(string text) => _lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    void Keep(string? line)
    {
        // Seconds since the start in front of every line: what a failure's log is read for is mostly when.
        if (line is not null)
            _lines.Enqueue(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_age.Elapsed.TotalSeconds,7:0.000} {line}"));
    }

    /// <summary>SIGSTOP: the process hangs as a whole (a frozen machine, a stalled VM), its sockets open and silent.</summary>
    public void Freeze() => Signal("-STOP");

    /// <summary>SIGCONT: it carries on where it stood, unaware that time has passed.</summary>
    public void Thaw() => Signal("-CONT");

    void Signal(string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { signal, Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0)
            throw new InvalidOperationException($"kill {signal} {Id} failed with {kill.ExitCode}.");
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>SIGKILL: no goodbye, as when a machine dies.</summary>
    public void KillHard()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
    }

    public void Dispose()
    {
        KillHard();
        _process.Dispose();
    }
}
