using System.Diagnostics;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>The real mouse and keyboard of the test display, through xdotool (XTEST), for the few tests that need them.</summary>
static class XDoTool
{
    static readonly Lazy<bool> present = new(() => Run(["version"]) == 0);

    public static void Require() => Skip.IfNot(present.Value, "xdotool is not installed, so the real mouse and keyboard cannot be driven.");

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
