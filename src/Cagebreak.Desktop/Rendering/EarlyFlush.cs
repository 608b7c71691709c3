using System.Runtime.InteropServices;

namespace Cagebreak.Desktop.Rendering;

/// <summary>
/// Hands what the frame has drawn so far to the driver before the frame ends. A software renderer (llvmpipe) does
/// the vertex work and sorts the triangles into tiles on the thread that draws, and its rasteriser threads only
/// start on a picture once it is flushed, at the end of the frame unless told earlier: the two then take turns,
/// however many cores wait. Flushed in parts, the rasteriser threads fill the first part's pixels while the main
/// thread sorts the next. The picture is the same: a flush changes when the work is done, not what it does.
/// </summary>
static class EarlyFlush
{
    /// <summary>Set to 0, the frame is handed over only at its end (to measure against).</summary>
    public const string Variable = "CAGEBREAK_EARLY_FLUSH";

    /// <summary>
    /// How many parts the opaque draws go over in. On two rasteriser threads four took 1.0-2.2 ms off the overview's
    /// frame and left the follow view as it was; two gave about half that, eight no more than four.
    /// </summary>
    public const int Parts = 4;

    static readonly unsafe delegate* unmanaged<void> flush = Load();

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) != "0";

    /// <summary>
    /// Whether to hand over before draw <paramref name="index"/> of <paramref name="count"/>: at the start of each of
    /// <see cref="Parts"/> runs of near-equal length after the first.
    /// </summary>
    public static bool Before(int index, int count)
    {
        var run = (count + Parts - 1) / Parts;
        return index > 0 && index < count && index % Math.Max(run, 1) == 0;
    }

    /// <summary>
    /// Flushes the GL context; nothing where GL's flush cannot be found. raylib's own batch of shapes is left as it
    /// is, so whatever it holds is still drawn where it would have been.
    /// </summary>
    public static unsafe void Now()
    {
        if (flush != null)
            flush();
    }

    static unsafe delegate* unmanaged<void> Load()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var address)
            ? (delegate* unmanaged<void>)address
            : null;
    }
}
