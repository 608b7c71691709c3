/*
 * Feeds seeded mutations of valid packets to the codec alone and to a running server. The Mutator
 * supplies packets, the fuzzers check each one and report into a shared findings list, and a test
 * passes only if that list stays empty and the counters show that enough packets took each path.
 */
using Cagebreak.Benchmarks.Fuzzing;
using Cagebreak.Protocol;

namespace Cagebreak.Server.Tests.Fuzzing;

/// <summary>A few thousand seeded mutations per run; the bench's `fuzz` command runs a million.</summary>
public sealed class FuzzTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Mutated_packets_are_refused_cleanly_or_decode_to_what_they_encode_to(int seed)
    {
        var mutator = new Mutator(seed, FuzzCorpus.EncodedMessages(), FuzzCorpus.EncodedValues());
        var codec = new CodecFuzzer(ProtocolLimits.Default);
        var findings = new List<FuzzFinding>();

        for (var i = 1; i <= 5000; i++)
            codec.Check(i, mutator.Next(), findings);

        Assert.Empty(findings);
        // Both sides of the decoder ran: a mutator that only made garbage would prove nothing.
        Assert.InRange(codec.AcceptedPackets, 250, 4750);
        // The bounds are 5 and 95 percent of the 5000 packets.
        Assert.InRange(codec.RefusedPackets, 250, 4750);
        Assert.All(mutator.Counts, c => Assert.True(c > 100));
    }

    [Fact]
    public void Mutated_packets_from_one_client_close_only_that_client_while_another_room_relays_on()
    {
        var findings = new List<FuzzFinding>();
        var mutator = new Mutator(21, FuzzCorpus.EncodedMessages(), FuzzCorpus.EncodedValues());
        using var server = new ServerFuzzer(21, findings);

        for (var i = 0; i < 3000; i++)
            server.Run(mutator.Next());
        // Runs before the asserts, so that anything it adds to the shared list is still counted.
        server.CheckSettled();

        Assert.Empty(findings);
        Assert.InRange(server.Refused, 1500, 2990);
        Assert.True(server.Attackers > 1500, $"only {server.Attackers} attacking clients were needed");
        // That is at least one relayed event in room B for each of the 3000 mutated packets.
        Assert.True(server.RelayedB >= 3000, $"room B relayed only {server.RelayedB} events");
    }
}
