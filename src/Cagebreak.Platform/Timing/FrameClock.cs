namespace Cagebreak.Platform.Timing;

/// <summary>
/// A world's clock. The host hands it the real time of each frame; the clock derives scaled time,
/// the fixed steps the frame holds and the frame count. Nothing here reads the machine's clock, so a
/// test on a virtual clock replays exactly.
/// </summary>
public sealed class FrameClock
{
    float _timeScale = 1f;
    double _fixedAccumulator;

    /// <summary>Length of one fixed step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest scaled frame time that counts, so a stalled frame cannot run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time of the current frame (the fixed step while fixed callbacks run).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real time of the current frame, independent of <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started (frame start; fixed time inside fixed steps).</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the world started, at the start of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the world started; the same as <see cref="UnscaledTime"/> on a frame boundary.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while fixed-step callbacks and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims for; -1 lets it run as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>How fast scaled time runs; 0 pauses it (fixed steps stop, real-time waits go on).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Starts a frame of <paramref name="realDelta"/> real seconds and returns how many fixed steps it holds.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta))
            realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        var scaled = Math.Min(realDelta * _timeScale, MaximumDeltaTime);
        DeltaTime = scaled;
        Time += scaled;
        _fixedAccumulator += scaled;
        var steps = 0;
        // A small tolerance keeps 1/60 s frames from dropping a step to float rounding.
        while (_fixedAccumulator + 1e-7 >= FixedDeltaTime && FixedDeltaTime > 0)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void LeaveFixedStep(float frameDelta)
    {
        FixedTime += FixedDeltaTime;
        InFixedStep = false;
        DeltaTime = frameDelta;
    }
}
