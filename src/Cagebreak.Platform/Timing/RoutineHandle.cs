namespace Cagebreak.Platform.Timing;

/// <summary>A running timed routine; pass it to <c>StopRoutine</c> to end it early.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(object? owner, System.Collections.IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal object? Owner { get; }
    internal Stack<System.Collections.IEnumerator> Stack { get; } = new(2);
    internal double ResumeAt;
    internal bool ResumeOnRealTime;
    internal Wait.ConditionWait? Condition;
    internal long ResumeFrame;

    /// <summary>A handle of a routine that never ran, returned when a routine could not start.</summary>
    internal static RoutineHandle CreateFinished() => new(null, Enumerable.Empty<object>().GetEnumerator()) { IsRunning = false };

    /// <summary>False once the routine finished, was stopped or died with its object.</summary>
    public bool IsRunning { get; internal set; } = true;
}
