using System.Diagnostics;
using System.Text;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>Runs the real desktop program as a child process, each run in a fresh data folder.</summary>
sealed class DesktopProcess : IDisposable
{
    /// <summary>Longer than any healthy run by far; reaching it is a failure, never a hang of the test run.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public DesktopProcess()
    {
        Folder = Path.Combine(Path.GetTempPath(), "cagebreak-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    /// <summary>A scratch folder of this run (the data folder lives inside it).</summary>
    public string Folder { get; }

    public string DataDirectory => Path.Combine(Folder, "data");

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Cagebreak.Desktop.dll");

    /// <summary>
    /// Runs the program with <paramref name="args"/> (after a <c>--data-dir</c> of this run), with the
    /// environment changed by <paramref name="environment"/> (a null value removes a variable), failing
    /// the test when it outlasts <paramref name="timeout"/> (default <see cref="Timeout"/>).
    /// </summary>
    public Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Timeout;
        var start = StartInfo(args);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(error, e.Data);
        var clock = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The desktop program did not finish within {limit.TotalSeconds} s.\nstdout:\n{output}\nstderr:\n{error}");
        }
        // The parameterless wait lets the asynchronous readers deliver their last lines.
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), error.ToString(), clock.Elapsed);
    }

    /// <summary>
    /// Starts the program with <paramref name="args"/> (after a <c>--data-dir</c> of this run) and leaves it
    /// running, so the test can drive the window while it reads the program's lines.
    /// </summary>
    public LiveRun Start(IEnumerable<string> args)
    {
        return new LiveRun(StartInfo(args));
    }

    ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        Assert.True(File.Exists(Program), $"The desktop program is not next to the tests: {Program}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        start.ArgumentList.Add(Program);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDirectory);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    static void Append(StringBuilder to, string? line)
    {
        if (line is null)
            return;
        lock (to)
            to.AppendLine(line);
    }

    /// <summary>The dotnet host the tests run under (dotnet test names it), else the one on the path.</summary>
    static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public sealed record Result(int ExitCode, string Output, string Error, TimeSpan Elapsed)
    {
        public override string ToString() => $"exit {ExitCode} after {Elapsed.TotalSeconds:F1} s\nstdout:\n{Output}\nstderr:\n{Error}";
    }
}
