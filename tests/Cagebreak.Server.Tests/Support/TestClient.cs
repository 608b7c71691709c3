/*
 * Drives the server as a client would and records the replies for tests to inspect. Send encodes a
 * message and passes it to the transport; incoming data is handled when Poll lets the transport
 * call the handler methods below, which decode it, update the properties and append it to
 * Received.
 */
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;

namespace Cagebreak.Server.Tests.Support;

/// <summary>A thin protocol client: sends messages, keeps every message it receives, decoded.</summary>
public sealed class TestClient(string nickname, ITransportClient transport) : ITransportHandler
{
    readonly PacketWriter _writer = new();

    public string Nickname { get; } = nickname;
    public ITransportClient Transport { get; } = transport;
    public List<Message> Received { get; } = [];
    public bool Connected { get; private set; }
    public bool Disconnected { get; private set; }
    public DisconnectNotice? Notice { get; private set; }
    public int LocalPlayer { get; private set; }
    public string Token { get; private set; } = "";

    public void Poll() => Transport.Poll(this);

    public void Send(Message message, Channel channel = Channel.ReliableOrdered)
    {
        // The writer is shared by all sends, so without the reset earlier bytes would go out
        // again.
        _writer.Reset();
        MessageCodec.Encode(message, _writer);
        Transport.Send(_writer.WrittenSpan, channel);
    }

    /// <summary>
    /// Skips the codec, so a test can send bytes that are no valid message.
    /// </summary>
    public void SendRaw(byte[] packet, Channel channel = Channel.ReliableOrdered) => Transport.Send(packet, channel);

    public IEnumerable<T> All<T>() where T : Message => Received.OfType<T>();

    public T Last<T>() where T : Message => Received.OfType<T>().LastOrDefault()
        ?? throw new Xunit.Sdk.XunitException($"{Nickname} received no {typeof(T).Name}; got: {string.Join(", ", Received.Select(m => m.Kind))}");

    public bool Has<T>() where T : Message => Received.OfType<T>().Any();

    /// <summary>
    /// Empties the list alone; LocalPlayer, Token and Notice keep their values.
    /// </summary>
    public void Clear() => Received.Clear();

    void ITransportHandler.OnConnected(ConnectionId connection) => Connected = true;

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        // Every packet the server sends must decode: a failure here is a server fault.
        var message = MessageCodec.DecodeFromServer(data, ProtocolLimits.Default);
        switch (message)
        {
            case Welcome w:
                Token = w.ResumeToken;
                break;
            case JoinedRoom j:
                LocalPlayer = j.LocalPlayer;
                break;
            case DisconnectNotice n:
                Notice = n;
                break;
        }
        Received.Add(message);
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data)
    {
        Disconnected = true;
        Connected = false;
        // A notice already received as a message wins. Otherwise the closing data is tried, and if
        // it is undecodable or another message, Notice stays null.
        if (Notice is null && !data.IsEmpty && MessageCodec.TryDecodeFromServer(data, ProtocolLimits.Default, out var message, out _))
            Notice = message as DisconnectNotice;
    }
}
