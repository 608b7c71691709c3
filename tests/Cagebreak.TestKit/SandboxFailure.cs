namespace Cagebreak.TestKit;

/// <summary>A sandbox run that did not reach what the test waited for, or a world that logged an unexpected error.</summary>
public sealed class SandboxFailure(string message) : Exception(message);
