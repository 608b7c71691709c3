namespace Cagebreak.Server.Tests.Support;

/// <summary>The one wait loop of the harnesses: steps until a condition holds, or fails naming the virtual time reached.</summary>
public static class Stepping
{
    public static void RunUntil(Func<bool> condition, Action step, int maxSteps, Func<TimeSpan> now)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            if (condition())
                return;
            step();
        }
        Assert.Fail($"Condition not met after {maxSteps} steps (virtual time {now()}).");
    }
}
