using System.Collections.Concurrent;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Cluster.Tests.Processes;

/// <summary>A bare protocol client over UDP, for asking a node one thing and reading its answer.</summary>
sealed class Probe : ITransportHandler, IDisposable
{
    readonly LiteNetClientTransport _transport = new(new LiteNetSettings());
    readonly ConcurrentQueue<Message> _received = new();
    readonly PacketWriter _writer = new();
    bool _connected;
    bool _closed;

    Probe(int port)
    {
        _transport.Connect("127.0.0.1", port);
        if (!Ports.WaitFor(() => { _transport.Poll(this); return _connected || _closed; }, TimeSpan.FromSeconds(5)) || _closed)
            throw new InvalidOperationException($"No node answers on port {port}.");
        Send(new Hello("1.0", "probe", "test", ""));
        Await<Welcome>(TimeSpan.FromSeconds(5));
    }

    public static Probe Connect(int port) => new(port);

    public void Send(Message message)
    {
        _writer.Reset();
        MessageCodec.Encode(message, _writer);
        _transport.Send(_writer.WrittenSpan, Channel.ReliableOrdered);
        _transport.Flush();
    }

    /// <summary>The first message of one of the kinds asked for, or null when none came in time.</summary>
    public Message? Await<T1>(TimeSpan limit, params Type[] others)
    {
        Message? found = null;
        Ports.WaitFor(() =>
        {
            _transport.Poll(this);
            found = _received.FirstOrDefault(m => m is T1 || others.Contains(m.GetType()));
            return found is not null;
        }, limit);
        return found;
    }

    /// <summary>Asks and waits for the answer: a room, a refusal or a redirect.</summary>
    public Message? Ask(Message request, TimeSpan limit)
    {
        _received.Clear();
        Send(request);
        return Await<JoinedRoom>(limit, typeof(OperationFailed), typeof(Redirect));
    }

    void ITransportHandler.OnConnected(ConnectionId connection) => _connected = true;

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel) =>
        _received.Enqueue(MessageCodec.DecodeFromServer(data, ProtocolLimits.Default));

    void ITransportHandler.OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data) => _closed = true;

    public void Dispose()
    {
        _transport.Disconnect();
        _transport.Flush();
        _transport.Dispose();
    }
}
