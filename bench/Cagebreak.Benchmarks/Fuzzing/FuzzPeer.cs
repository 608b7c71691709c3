using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;

namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>A bare protocol client of the server under attack: it sends packets as given and decodes all it receives.</summary>
public sealed class FuzzPeer(string name, ITransportClient transport, ProtocolLimits limits) : ITransportHandler, IDisposable
{
    readonly PacketWriter _writer = new();

    /// <summary>Who this is, in findings.</summary>
    public string Name { get; } = name;

    /// <summary>Messages received since the last <see cref="Received"/>.Clear().</summary>
    public List<Message> Received { get; } = [];

    /// <summary>Packets from the server that did not decode: each one is a server fault.</summary>
    public List<string> Undecodable { get; } = [];

    /// <summary>Whether the connection was accepted.</summary>
    public bool Connected { get; private set; }

    /// <summary>Whether the connection ended.</summary>
    public bool Disconnected { get; private set; }

    /// <summary>The server's reason for closing this client, if it gave one.</summary>
    public DisconnectNotice? Notice { get; private set; }

    /// <summary>This client's player number in its room, once joined.</summary>
    public int Number { get; private set; }

    /// <summary>Starts connecting.</summary>
    public void Connect(int port) => transport.Connect("fuzz", port);

    /// <summary>Receives what arrived.</summary>
    public void Poll() => transport.Poll(this);

    /// <summary>Sends a message.</summary>
    public void Send(Message message, Channel channel = Channel.ReliableOrdered)
    {
        _writer.Reset();
        MessageCodec.Encode(message, _writer);
        transport.Send(_writer.WrittenSpan, channel);
    }

    /// <summary>Sends bytes as they are.</summary>
    public void SendRaw(ReadOnlySpan<byte> packet, Channel channel) => transport.Send(packet, channel);

    /// <summary>Closes the connection.</summary>
    public void Disconnect() => transport.Disconnect();

    /// <inheritdoc/>
    public void Dispose() => transport.Dispose();

    void ITransportHandler.OnConnected(ConnectionId connection) => Connected = true;

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!MessageCodec.TryDecodeFromServer(data, limits, out var message, out var error))
        {
            Undecodable.Add($"{error}: {Convert.ToHexString(data)}");
            return;
        }
        switch (message)
        {
            case JoinedRoom joined:
                Number = joined.LocalPlayer;
                break;
            case DisconnectNotice notice:
                Notice = notice;
                break;
        }
        Received.Add(message!);
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data)
    {
        Disconnected = true;
        Connected = false;
        if (Notice is null && !data.IsEmpty && MessageCodec.TryDecodeFromServer(data, limits, out var message, out _))
            Notice = message as DisconnectNotice;
    }
}
