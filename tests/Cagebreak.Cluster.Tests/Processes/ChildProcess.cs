using System.Collections.Concurrent;
using System.Diagnostics;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>A process the test starts, whose output it keeps, and which it kills hard when done.</summary>
sealed class ChildProcess : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();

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
        if (line is not null)
            _lines.Enqueue(line);
    }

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
