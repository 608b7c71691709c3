using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// A typical remote call (view id, method name, {42, 3.5f, true, "hello", Vector3}) through the wire codec:
/// the request a client sends and the relay a client receives, each encoded into a reused writer and
/// decoded with every check the receive path makes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class CodecBenchmarks
{
    readonly PacketWriter _writer = new(256);
    readonly ProtocolLimits _limits = ProtocolLimits.Default;
    RpcRequest _request = null!;
    RpcRelay _relay = null!;
    byte[] _requestBytes = null!;
    byte[] _relayBytes = null!;
    readonly ReferenceCallCodec _reference = new();

    [GlobalSetup]
    public void Setup()
    {
        object?[] args = [42, 3.5f, true, "hello", new Vector3(1, 2, 3)];
        _request = new RpcRequest(RpcTarget.All, 0, false, 1001, "RPC_GotHit", args);
        _relay = new RpcRelay(2, 1001, "RPC_GotHit", args);
        _requestBytes = MessageCodec.EncodeToArray(_request);
        _relayBytes = MessageCodec.EncodeToArray(_relay);
        // A benchmark of a codec that does not round-trip would measure nothing worth having.
        if (!MessageCodec.EncodeToArray(MessageCodec.Decode(_requestBytes, _limits)).AsSpan().SequenceEqual(_requestBytes))
            throw new InvalidOperationException("The remote call does not round-trip.");
        _reference.Encode(0, 1001, "RPC_GotHit", args);
        var bytes = _reference.Written.ToArray();
        if (_reference.Decode(bytes, bytes.Length) is not (0, 1001, "RPC_GotHit", [42, 3.5f, true, "hello", Vector3 v]) || v != new Vector3(1, 2, 3))
            throw new InvalidOperationException("The reference codec does not round-trip.");
    }

    [Benchmark(Description = "remote call: encode")]
    public int Encode()
    {
        _writer.Reset();
        MessageCodec.Encode(_request, _writer);
        return _writer.Length;
    }

    [Benchmark(Description = "remote call: decode")]
    public Message Decode() => MessageCodec.DecodeFromClient(_requestBytes, _limits);

    [Benchmark(Baseline = true, Description = "remote call: encode + decode")]
    public Message EncodeDecode()
    {
        _writer.Reset();
        MessageCodec.Encode(_request, _writer);
        return MessageCodec.DecodeFromClient(_writer.WrittenSpan, _limits);
    }

    [Benchmark(Description = "relayed call: encode + decode (what a receiving client runs)")]
    public Message RelayEncodeDecode()
    {
        _writer.Reset();
        MessageCodec.Encode(_relay, _writer);
        return MessageCodec.DecodeFromServer(_writer.WrittenSpan, _limits);
    }

    [Benchmark(Description = "reference: the same call over NetDataWriter/Reader, hand-written (the budget's anchor)")]
    public object Reference()
    {
        _reference.Encode(0, 1001, "RPC_GotHit", _request.Args);
        return _reference.DecodeWritten().Args;
    }
}
