using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Cagebreak.Desktop;

/// <summary>The parts of the frame loop a measured run times, in the order a frame runs them.</summary>
enum FrameSection
{
    /// <summary>The world's frame outside its render step: network, input, physics, behaviours, animation.</summary>
    Update,

    /// <summary>Gathering the renderers to draw (the walk over the scene's objects).</summary>
    Collect,

    /// <summary>Working out the posed characters' part matrices.</summary>
    Pose,

    /// <summary>Lighting, draw calls and outlines of the 3-D scene, as the CPU hands them to the driver.</summary>
    Draw,

    /// <summary>Building and drawing the UI.</summary>
    Ui,

    /// <summary>Ending the frame: the driver finishes the picture and swaps (with a software renderer, the rasterising).</summary>
    Present,
}

/// <summary>Wall time per part of the frame, summed over the measured frames.</summary>
sealed class FrameSections
{
    static readonly string[] names = ["update", "collect", "pose", "draw calls", "UI", "finish + swap"];

    readonly long[] _ticks = new long[names.Length];

    public int Frames { get; private set; }

    public void Add(FrameSection section, long ticks) => _ticks[(int)section] += Math.Max(ticks, 0);

    public void EndFrame() => Frames++;

    /// <summary>The mean milliseconds per frame of <paramref name="section"/>.</summary>
    public double MeanMilliseconds(FrameSection section) =>
        Frames == 0 ? 0 : _ticks[(int)section] * 1000.0 / Stopwatch.Frequency / Frames;

    public string Describe()
    {
        var text = new StringBuilder("mean per frame:");
        for (var i = 0; i < names.Length; i++)
            text.Append(CultureInfo.InvariantCulture, $" {names[i]} {MeanMilliseconds((FrameSection)i):F2} ms{(i < names.Length - 1 ? "," : "")}");
        return text.ToString();
    }
}
