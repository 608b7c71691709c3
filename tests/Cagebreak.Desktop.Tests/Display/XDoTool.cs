using System.Diagnostics;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>The real mouse and keyboard of the test display, through xdotool (XTEST), for the few tests that need them.</summary>
static class XDoTool
{
    static readonly Lazy<bool> present = new(() => Run(["version"]) == 0);

    static readonly Lazy<bool> messagePresent = new(() => Run(["search", "--name", "no window is called this"]) is 0 or 1 && Found("xmessage"));

    public static void Require() => Skip.IfNot(present.Value, "xdotool is not installed, so the real mouse and keyboard cannot be driven.");

    /// <summary>Skips unless xmessage (x11-utils) can put up a window of another program to take the focus.</summary>
    public static void RequireOtherWindow() => Skip.IfNot(messagePresent.Value, "xmessage is not installed, so no other window can take the focus.");

    /// <summary>A small window of another program, called <paramref name="name"/>, until disposed.</summary>
    public static IDisposable OtherWindow(string name)
    {
        var start = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-name", name, "-geometry", "240x80+0+0", "another program" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        return new Closer(process);
    }

    static bool Found(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    sealed class Closer(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
    }

    /// <summary>Moves the pointer by <paramref name="dx"/>, <paramref name="dy"/> pixels from where it is.</summary>
    public static void MoveBy(int dx, int dy) => Assert.Equal(0, Run(["mousemove_relative", "--", dx.ToString(System.Globalization.CultureInfo.InvariantCulture), dy.ToString(System.Globalization.CultureInfo.InvariantCulture)]));

    /// <summary>Gives the keyboard focus to the window called <paramref name="name"/> and waits until it has it.</summary>
    public static void FocusWindow(string name) => Assert.Equal(0, Run(["search", "--sync", "--name", name, "windowfocus", "--sync"]));

    /// <summary>Holds <paramref name="key"/> down for 60 ms: a tap shorter than a frame can fall between two.</summary>
    public static void Tap(string key) => Assert.Equal(0, Run(["keydown", key, "sleep", "0.06", "keyup", key]));

    static int Run(string[] args)
    {
        try
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
