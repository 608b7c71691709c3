using BenchmarkDotNet.Attributes;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// The room server's own cost of relaying one remote call, without any socket: 100 seated rooms of 1 sender and
/// 6 receivers (the relay bench's shape), each sender's 64-byte call handed to the server as its transport would,
/// over a transport that only counts what it is asked to send. One operation is one call relayed to 6 receivers.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RelayPathBenchmarks
{
    const int Receivers = 6;
    const int CallsPerInvoke = 1_000;

    readonly CountingTransport _transport = new();
    RoomServer _server = null!;
    ITransportHandler _handler = null!;
    byte[] _call = null!;
    int _nextRoom;

    /// <summary>100 rooms fit the caches between calls; 5,000 do not, as on a server whose library state is large.</summary>
    [Params(100, 5_000)]
    public int Rooms { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _server = new RoomServer(_transport, new RoomServerOptions { Seed = 1, RateLimitPerSecond = 1_000_000_000, RateLimitBurst = 1_000_000_000 });
        _server.Update(TimeSpan.FromMilliseconds(1));
        _handler = _transport.Handler!;
        var writer = new PacketWriter();
        var id = 1;
        for (var room = 0; room < Rooms; room++)
        {
            for (var seat = 0; seat <= Receivers; seat++, id++)
            {
                var connection = new ConnectionId(id);
                _handler.OnConnected(connection);
                Deliver(writer, connection, new Hello("1.0", $"bench{room}", "eu", ""));
                Deliver(writer, connection, seat == 0
                    ? new CreateRoom($"bench-{room}", 1 + Receivers, RoomFlags.Open, 0, [], [])
                    : new JoinRoom($"bench-{room}"));
            }
        }
        _call = MessageCodec.EncodeToArray(new RpcRequest(RpcTarget.Others, 0, false, 5, "RPC_Bench", [0L, new byte[33]]));
        var before = _transport.Sent;
        Relay();
        if (_transport.Sent - before != CallsPerInvoke * Receivers)
            throw new InvalidOperationException($"Expected {CallsPerInvoke * Receivers} relayed sends, got {_transport.Sent - before}.");
    }

    void Deliver(PacketWriter writer, ConnectionId connection, Message message)
    {
        writer.Reset();
        MessageCodec.Encode(message, writer);
        _handler.OnData(connection, writer.WrittenSpan, Channel.ReliableOrdered);
    }

    [Benchmark(OperationsPerInvoke = CallsPerInvoke, Description = "relay one 64-byte call to 6 receivers (server work only)")]
    public void Relay()
    {
        // Each room's sender in turn, so consecutive calls touch different rooms and sessions.
        for (var i = 0; i < CallsPerInvoke; i++)
        {
            _handler.OnData(new ConnectionId(1 + (_nextRoom * (1 + Receivers))), _call, Channel.ReliableOrdered);
            _nextRoom = (_nextRoom + 1) % Rooms;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();

    sealed class CountingTransport : ITransportServer
    {
        public ITransportHandler? Handler { get; private set; }

        public long Sent { get; private set; }

        public int Port => 0;

        public void Start() { }

        public void Poll(ITransportHandler handler) => Handler = handler;

        public bool Send(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
        {
            Sent++;
            return true;
        }

        public void Flush() { }

        public void Disconnect(ConnectionId connection, ReadOnlySpan<byte> data) { }

        public void Stop() { }

        public void Dispose() { }
    }
}
