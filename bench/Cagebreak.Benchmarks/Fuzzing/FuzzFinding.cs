namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>One fault an input exposed, with the input so it can be replayed.</summary>
/// <param name="Target">"codec" or "server".</param>
/// <param name="Input">The input's number in its run.</param>
/// <param name="What">What went wrong.</param>
/// <param name="Packet">The input itself.</param>
public sealed record FuzzFinding(string Target, long Input, string What, byte[] Packet)
{
    /// <inheritdoc/>
    public override string ToString() => $"{Target} input {Input}: {What} [{Convert.ToHexString(Packet)}]";
}
