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
    volatile bool _closed;

    Probe(int port, Message hello)
    {
        _transport.Connect("127.0.0.1", port);
        if (!Ports.WaitFor(() => { _transport.Poll(this); return _connected || _closed; }, TimeSpan.FromSeconds(5)) || _closed)
            throw new InvalidOperationException($"No node answers on port {port}.");
        Send(hello);
        Await<Welcome>(TimeSpan.FromSeconds(5));
    }

    /// <summary>The identity the node gave (or took from a ticket).</summary>
    public string Token { get; private set; } = "";

    public static Probe Connect(int port) => new(port, new Hello("1.0", "probe", "test", ""));

    /// <summary>What the client library does on a redirect: a connection to the room's node, the ticket with the hello.</summary>
    public static Probe Follow(Redirect redirect, string token) =>
        new(int.Parse(redirect.Address[(redirect.Address.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture),
            new TicketHello(new Hello("1.0", "probe", "test", token), redirect.Ticket));

    /// <summary>Whether the node closed the connection, or the transport gave up on it.</summary>
    public bool Closed => _closed;

    /// <summary>Keeps the connection answered (LiteNetLib's pings) without waiting for anything.</summary>
    public void Pump() => _transport.Poll(this);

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
        }, limit, Measuring);
        return found;
    }

    /// <summary>Poll without resting, so an answer's time is read to the microsecond rather than to the next 5 ms.</summary>
    public static bool Measuring { get; set; }

    /// <summary>Asks and waits for the answer: a room, a refusal or a redirect.</summary>
    public Message? Ask(Message request, TimeSpan limit)
    {
        _received.Clear();
        Send(request);
        return Await<JoinedRoom>(limit, typeof(OperationFailed), typeof(Redirect));
    }

    void ITransportHandler.OnConnected(ConnectionId connection) => _connected = true;

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        var message = MessageCodec.DecodeFromServer(data, ProtocolLimits.Default);
        if (message is Welcome welcome)
            Token = welcome.ResumeToken;
        _received.Enqueue(message);
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data)
    {
        // A server that closes a connection says why in the close itself.
        if (!data.IsEmpty)
            _received.Enqueue(MessageCodec.DecodeFromServer(data, ProtocolLimits.Default));
        _closed = true;
    }

    /// <summary>Whether a message of that kind came since the last request (from any thread).</summary>
    public T? Got<T>() where T : Message => _received.OfType<T>().FirstOrDefault();

    public void Dispose()
    {
        _transport.Disconnect();
        _transport.Flush();
        _transport.Dispose();
    }
}
