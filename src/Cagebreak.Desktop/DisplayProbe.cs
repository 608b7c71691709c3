using System.Runtime.InteropServices;

namespace Cagebreak.Desktop;

/// <summary>
/// Asks X11 whether the display can be opened before raylib tries: raylib's window set-up crashes the
/// whole process when GLFW cannot reach the display, so a wrong DISPLAY would never get a clear message.
/// </summary>
static partial class DisplayProbe
{
    static IntPtr _keptOpen;

    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "Cagebreak needs a display, and DISPLAY is not set (headless, run it through xvfb-run)."
                : null;
        }
        try
        {
            // GLFW turns on Xlib's thread support when the window opens, and Xlib requires that to come
            // before any other Xlib call in the process: without it this probe made about one start in
            // seven crash inside the first GL call.
            _ = XInitThreads();
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return $"Cagebreak cannot open the display '{x11}' (is the X server running, and may we connect?).";
            // The probe's connection stays open for the life of the process: closing it right before GLFW
            // opens its own made GLFW's open fail now and then on a busy machine ("Failed to open display"),
            // and raylib then crashes in its first GL call.
            _keptOpen = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: let GLFW find out for itself.
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

}
