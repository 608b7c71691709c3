using System.Collections;

namespace Cagebreak.Platform.Timing;

/// <summary>
/// Advances a world's timed routines at the frame boundary. A routine runs up to its first wait as soon as
/// it starts, then resumes when its wait is over. A routine may yield another routine, which runs to its
/// end before the outer one resumes.
/// </summary>
public sealed class RoutineScheduler
{
    readonly FrameClock _clock;
    readonly Action<object?, Exception> _fault;
    List<RoutineHandle> _running = new(64);
    List<RoutineHandle> _next = new(64);
    readonly List<RoutineHandle> _started = new(16);
    bool _ticking;

    internal RoutineScheduler(FrameClock clock, Action<object?, Exception> fault)
    {
        _clock = clock;
        _fault = fault;
    }

    /// <summary>Routines alive right now.</summary>
    public int Count => _running.Count + _started.Count;

    /// <summary>Starts <paramref name="routine"/> for <paramref name="owner"/>; it runs at once up to its first wait.</summary>
    public RoutineHandle Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(owner, routine);
        Step(handle);
        if (handle.IsRunning)
        {
            if (_ticking)
                _started.Add(handle);
            else
                _running.Add(handle);
        }
        return handle;
    }

    /// <summary>Ends a routine; stopping one that already ended does nothing.</summary>
    public void Stop(RoutineHandle? handle)
    {
        if (handle is not null)
            handle.IsRunning = false;
    }

    /// <summary>Ends every routine of <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        foreach (var h in _running)
        {
            if (ReferenceEquals(h.Owner, owner))
                h.IsRunning = false;
        }
        foreach (var h in _started)
        {
            if (ReferenceEquals(h.Owner, owner))
                h.IsRunning = false;
        }
    }

    /// <summary>Resumes every routine whose wait is over. Called once per frame by the world.</summary>
    internal void Tick()
    {
        _ticking = true;
        try
        {
            var frame = _clock.FrameCount;
            foreach (var h in _running)
            {
                if (!h.IsRunning)
                    continue;
                if (IsDue(h, frame))
                    Step(h);
                if (h.IsRunning)
                    _next.Add(h);
            }
        }
        finally
        {
            _ticking = false;
        }
        (_running, _next) = (_next, _running);
        _next.Clear();
        foreach (var h in _started)
        {
            if (h.IsRunning)
                _running.Add(h);
        }
        _started.Clear();
    }

    bool IsDue(RoutineHandle h, long frame)
    {
        if (frame < h.ResumeFrame)
            return false;
        if (h.Condition is { } condition)
        {
            try
            {
                return condition.IsSatisfied();
            }
            catch (Exception e)
            {
                h.IsRunning = false;
                _fault(h.Owner, e);
                return false;
            }
        }
        var now = h.ResumeOnRealTime ? _clock.UnscaledTime : _clock.Time;
        return now + 1e-9 >= h.ResumeAt;
    }

    void Step(RoutineHandle h)
    {
        h.Condition = null;
        while (h.IsRunning)
        {
            var top = h.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                h.IsRunning = false;
                _fault(h.Owner, e);
                return;
            }
            if (!h.IsRunning)
                return;
            if (!moved)
            {
                h.Stack.Pop();
                if (h.Stack.Count == 0)
                {
                    h.IsRunning = false;
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    h.ResumeFrame = _clock.FrameCount + 1;
                    h.ResumeAt = 0;
                    h.ResumeOnRealTime = false;
                    return;
                case Wait.SecondsWait s:
                    h.ResumeFrame = _clock.FrameCount + 1;
                    h.ResumeOnRealTime = !s.Scaled;
                    h.ResumeAt = (s.Scaled ? _clock.Time : _clock.UnscaledTime) + s.Duration;
                    return;
                case Wait.ConditionWait c:
                    // A condition already true resumes on the next frame, never in the same step.
                    h.Condition = c;
                    h.ResumeFrame = _clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case RoutineHandle other:
                    h.Condition = new Wait.ConditionWait(() => !other.IsRunning, expected: true);
                    h.ResumeFrame = _clock.FrameCount + 1;
                    return;
                default:
                    h.ResumeFrame = _clock.FrameCount + 1;
                    return;
            }
        }
    }
}
