/*
 * Keeps pending calls in one list that Schedule adds to, Cancel prunes and Tick works through.
 * Schedule resolves the method by reflection up front, so an unknown name is logged there and
 * nothing is queued. Tick copies the due calls aside, then invokes them in the order they were
 * scheduled.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Timing;

/// <summary>Calls a component's method by name after a delay of scaled time, once or repeatedly.</summary>
public sealed class DelayedCalls
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    readonly FrameClock _clock;
    readonly Diagnostics.Log _log;
    readonly List<Call> _calls = [];
    /// <summary>
    /// Separate from _calls because an invoked method may schedule or cancel, which would break a
    /// loop over that list.
    /// </summary>
    readonly List<Call> _due = [];

    internal DelayedCalls(FrameClock clock, Diagnostics.Log log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _calls.Count;

    internal void Schedule(Component target, string methodName, float delay, float repeat)
    {
        var method = Resolve(target.GetType(), methodName);
        if (method is null)
        {
            _log.Fault($"{target.Name}: {target.GetType().Name} has no parameterless method '{methodName}' to call later.");
            return;
        }
        _calls.Add(new Call(target, methodName, method, _clock.Time + Math.Max(delay, 0), repeat, _clock.FrameCount));
    }

    internal void Cancel(Component target, string? methodName) =>
        _calls.RemoveAll(c => ReferenceEquals(c.Target, target) && (methodName is null || c.Name == methodName));

    internal bool IsPending(Component target, string methodName) =>
        _calls.Exists(c => ReferenceEquals(c.Target, target) && c.Name == methodName);

    internal void Tick()
    {
        _due.Clear();
        var now = _clock.Time;
        var frame = _clock.FrameCount;
        foreach (var c in _calls)
        {
            // A call scheduled in frame 7 runs in frame 8 at the earliest, even with zero delay.
            if (c.Frame < frame && now + 1e-9 >= c.At)
                _due.Add(c);
        }
        if (_due.Count == 0)
            return;
        foreach (var c in _due)
        {
            if (c.Target.IsDestroyed)
            {
                _calls.Remove(c);
                continue;
            }
            // Rescheduling counts from the planned time, so lateness doesn't add up: due at 1.0,
            // repeat 0.5, run at 1.2, next at 1.5. A one-shot leaves before it runs, so its method
            // can schedule itself again.
            if (c.Repeat > 0)
                c.At += c.Repeat;
            else
                _calls.Remove(c);
            try
            {
                c.Method.Invoke(c.Target, null);
            }
            catch (TargetInvocationException e)
            {
                // Logging the inner exception lets the remaining due calls run; a repeating call
                // stays scheduled.
                _log.Fault($"{c.Target.Name}: {c.Target.GetType().Name}.{c.Name} threw", e.InnerException ?? e);
            }
        }
        _calls.RemoveAll(c => c.Target.IsDestroyed);
    }

    /// <summary>
    /// A failed lookup is cached as null too. Private methods declared on a base class are not
    /// found.
    /// </summary>
    static MethodInfo? Resolve(Type type, string name) =>
        methods.GetOrAdd((type, name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));

    sealed class Call(Component target, string name, MethodInfo method, double at, float repeat, long frame)
    {
        public Component Target { get; } = target;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double At { get; set; } = at;
        public float Repeat { get; } = repeat;
        public long Frame { get; } = frame;
    }
}
