using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>The desktop program running while a test drives its window; its output is read line by line as it comes.</summary>
sealed class LiveRun : IDisposable
{
    readonly Process _process;
    readonly BlockingCollection<string> _lines = [];
    readonly StringBuilder _all = new();
    readonly StringBuilder _errors = new();

    public LiveRun(ProcessStartInfo start)
    {
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Take(e.Data, _all, toQueue: true);
        _process.ErrorDataReceived += (_, e) => Take(e.Data, _errors, toQueue: false);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything the program has printed so far, for failure messages.</summary>
    public string Transcript
    {
        get
        {
            lock (_all)
            {
                lock (_errors)
                    return $"stdout:\n{_all}\nstderr:\n{_errors}";
            }
        }
    }

    /// <summary>The next output line that <paramref name="wanted"/> accepts (lines before it are passed over); fails the test after <paramref name="within"/>.</summary>
    public string Next(Func<string, bool> wanted, TimeSpan within, string what)
    {
        if (TryNext(wanted, within) is { } line)
            return line;
        Assert.Fail($"The program printed no line {what} within {within.TotalSeconds} s (exited: {_process.HasExited}).\n{Transcript}");
        return "";
    }

    /// <summary>The next output line that <paramref name="wanted"/> accepts, or null when none came within <paramref name="within"/>.</summary>
    public string? TryNext(Func<string, bool> wanted, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var left = within - clock.Elapsed;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                return null;
            if (wanted(line))
                return line;
        }
    }

    void Take(string? line, StringBuilder to, bool toQueue)
    {
        if (line is null)
            return;
        lock (to)
            to.AppendLine(line);
        if (toQueue)
            _lines.Add(line);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _lines.Dispose();
    }
}
