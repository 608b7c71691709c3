namespace Cagebreak.Desktop.Tests.Display;

/// <summary>Skips a test that opens a window when this machine has no display to open it on.</summary>
static class DisplayRequirement
{
    /// <summary>
    /// Window tests run one after another: several software-rendered windows at once only slow each other
    /// down, and a screenshot's frames are cheap only when they have the processor to themselves.
    /// </summary>
    public const string Collection = "Window";

    static readonly Lazy<string?> problem = new(Find);

    public static void Require() => Skip.If(problem.Value is not null, problem.Value);

    static string? Find()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "No display: DISPLAY is not set (run the tests under xvfb-run to include the window tests).";
        return DisplayProbe.Problem() is { } why ? $"No display: {why}" : null;
    }
}
