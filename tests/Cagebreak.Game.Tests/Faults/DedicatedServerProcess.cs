/*
 * Starts Cagebreak.Server.dll under the dotnet host and blocks the constructor until the server
 * has printed the port it got, so a constructed object is ready for clients. Reader callbacks run
 * on other threads: they append each line to one of two locked buffers, and the line naming the
 * port completes the task the constructor waits on. For a graceful stop call Terminate and then
 * WaitForExit; Dispose kills whatever still runs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>The dedicated server run as a child process on 127.0.0.1 and a free port, its output kept.</summary>
sealed partial class DedicatedServerProcess : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly StringBuilder _error = new();
    /// <summary>
    /// Completed on a reader thread. The option keeps continuations off that thread, where they
    /// would hold up the reading of further lines.
    /// </summary>
    readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DedicatedServerProcess(int loopThreads = 1)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Cagebreak.Server.dll");
        Assert.True(File.Exists(program), $"The server is not next to the tests: {program}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Port 0 makes the system choose a free port, so the real number is known only from the
        // server's output. ArgumentList passes each item as one argument, even a path with spaces.
        foreach (var a in (string[])[program, "--address", "127.0.0.1", "--port", "0", "--loop-threads", loopThreads.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            start.ArgumentList.Add(a);
        // Plain lines, one per message, with no colour codes.
        start.Environment["Logging__Console__FormatterName"] = "simple";
        // A double underscore stands for the colon in a configuration key.
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
        start.Environment["Logging__Console__FormatterOptions__ColorBehavior"] = "Disabled";
        _process = new Process { StartInfo = start };
        // Both handlers are attached before reading begins, so no line is missed. Both streams
        // must be drained, or a full pipe would block the server.
        _process.OutputDataReceived += (_, e) => OnLine(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(_error, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // The failure text includes this object, and so everything the server has printed up to
        // then.
        if (!_port.Task.Wait(StartLimit))
            Assert.Fail($"The server did not say where it listens within {StartLimit.TotalSeconds} s.\n{this}");
        Port = _port.Task.Result;
    }

    public int Port { get; }

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public string Error
    {
        get
        {
            lock (_error)
                return _error.ToString();
        }
    }

    void OnLine(StringBuilder to, string? line)
    {
        // Null marks the end of the stream.
        if (line is null)
            return;
        // The getters read the same builder from the test's thread, and StringBuilder is not
        // thread-safe.
        lock (to)
            to.AppendLine(line);
        if (Listening().Match(line) is { Success: true } m)
            _port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    /// <summary>Sends SIGTERM, as a service manager or a container runtime stops a server.</summary>
    public void Terminate()
    {
        // Needs a kill program, so it works on Unix-like systems only. Exit code 0 means the
        // signal was sent, not that the server has stopped.
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Waits for the exit; null when it did not come within <paramref name="limit"/>.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
            return null;
        // The parameterless wait lets the asynchronous readers deliver their last lines.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// Prefers the host named by the environment if that file exists; otherwise "dotnet" is looked
    /// up on the PATH.
    /// </summary>
    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public override string ToString() => $"stdout:\n{Output}\nstderr:\n{Error}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kill only requests the end, so the wait below is needed before the process is really
            // gone.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
