namespace Cagebreak.Game.Characters;

/// <summary>
/// Runs a handler once per <see cref="Step"/> seconds of the frame time it is fed. The accumulator starts at
/// 0 and the handler runs while it is below 0, so the first advance with a positive frame time runs it at
/// once and a long frame runs it several times in a row (a 2.5 s frame with a 1 s step: three times).
/// </summary>
public sealed class IntervalTicker
{
    /// <summary>The shortest step a ticker accepts; shorter ones would spin the frame.</summary>
    public const float MinimumStep = 0.000001f;

    readonly Action<float> _handler;

    public IntervalTicker(float step, Action<float> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Step = float.IsFinite(step) ? MathF.Max(step, MinimumStep) : MinimumStep;
        _handler = handler;
    }

    /// <summary>Seconds between two calls; the handler receives it.</summary>
    public float Step { get; }

    /// <summary>How far ahead of the next call the ticker is, in seconds; below 0 means a call is due.</summary>
    public float Accumulator { get; private set; }

    /// <summary>Feeds <paramref name="deltaTime"/> seconds and runs the handler for every step they complete.</summary>
    public void Advance(float deltaTime)
    {
        // A broken frame time would leave the accumulator NaN, and the ticker silent for the rest of its life.
        if (!float.IsFinite(deltaTime))
            return;
        Accumulator -= deltaTime;
        while (Accumulator < 0)
        {
            _handler(Step);
            Accumulator += Step;
        }
    }
}
