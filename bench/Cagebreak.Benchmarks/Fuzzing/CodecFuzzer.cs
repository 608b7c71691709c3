using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>
/// Feeds inputs to the payload codec and the packet decoder. A sound codec refuses bad input with a
/// <see cref="ProtocolException"/> and nothing else; whatever it accepts encodes back to bytes that decode to
/// the same thing; and the server's skip-validation of a payload accepts exactly what a client's read accepts
/// (the server relays what it skipped, the client reads it).
/// </summary>
public sealed class CodecFuzzer(ProtocolLimits limits)
{
    /// <summary>Packets the decoder accepted.</summary>
    public long AcceptedPackets { get; private set; }

    /// <summary>Packets the decoder refused cleanly.</summary>
    public long RefusedPackets { get; private set; }

    /// <summary>Inputs read as a bare payload value that the value codec accepted.</summary>
    public long AcceptedValues { get; private set; }

    /// <summary>Checks one input; the faults it shows are added to <paramref name="findings"/>.</summary>
    public void Check(long number, byte[] input, List<FuzzFinding> findings)
    {
        CheckPacket(number, input, findings);
        // The same bytes without the kind byte make a good payload input: most corpus packets end in one.
        CheckValue(number, input.Length > 1 ? input.AsSpan(1) : input, input, findings);
    }

    void CheckPacket(long number, byte[] input, List<FuzzFinding> findings)
    {
        Message decoded;
        try
        {
            decoded = MessageCodec.Decode(input, limits);
        }
        catch (ProtocolException)
        {
            RefusedPackets++;
            return;
        }
        catch (Exception e)
        {
            findings.Add(new FuzzFinding("codec", number, $"decode threw {e.GetType().Name}: {e.Message}", input));
            return;
        }
        AcceptedPackets++;
        try
        {
            var again = MessageCodec.EncodeToArray(decoded);
            var twice = MessageCodec.EncodeToArray(MessageCodec.Decode(again, limits));
            if (!again.AsSpan().SequenceEqual(twice))
                findings.Add(new FuzzFinding("codec", number, $"{decoded.Kind} does not encode back to itself", input));
        }
        catch (Exception e)
        {
            findings.Add(new FuzzFinding("codec", number, $"{decoded.Kind} accepted but its re-encoding failed: {e.GetType().Name}: {e.Message}", input));
        }
    }

    void CheckValue(long number, ReadOnlySpan<byte> payload, byte[] input, List<FuzzFinding> findings)
    {
        var read = Outcome(payload, skip: false, out var readEnd, out var readFault);
        var skipped = Outcome(payload, skip: true, out var skipEnd, out var skipFault);
        if (readFault is not null || skipFault is not null)
        {
            findings.Add(new FuzzFinding("codec", number, $"value codec threw {readFault ?? skipFault}", input));
            return;
        }
        if (read != skipped || (read && readEnd != skipEnd))
            findings.Add(new FuzzFinding("codec", number, $"skip and read disagree on a value (read {read} to {readEnd}, skip {skipped} to {skipEnd})", input));
        if (read)
            AcceptedValues++;
    }

    bool Outcome(ReadOnlySpan<byte> payload, bool skip, out int end, out string? fault)
    {
        var reader = new PacketReader(payload, limits);
        end = -1;
        fault = null;
        try
        {
            if (skip)
                ValueCodec.Skip(ref reader);
            else
                ValueCodec.Read(ref reader);
            end = reader.Position;
            return true;
        }
        catch (ProtocolException)
        {
            return false;
        }
        catch (Exception e)
        {
            fault = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }
}
