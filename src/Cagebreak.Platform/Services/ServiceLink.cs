using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using TransportCause = Cagebreak.Protocol.Transport.DisconnectCause;

namespace Cagebreak.Platform.Services;

/// <summary>
/// A short connection of its own to the room server, for the app services: introduce ourselves, send a few
/// requests, wait for the remote settings answer, hang up. It never waits for nor disturbs the game's own
/// connection, so the start screen can fetch its settings before it connects. The server handles a
/// connection's reliable messages in order, so the settings answer, which is always the last request, also
/// confirms that everything sent before it arrived.
/// </summary>
internal sealed class ServiceLink : ITransportHandler, IDisposable
{
    readonly ITransportClient? _transport;
    readonly ProtocolLimits _limits;
    readonly Hello _hello;
    readonly Message[] _requests;
    readonly double _deadline;
    readonly PacketWriter _writer = new(1024);
    string? _refusal;

    ServiceLink(ITransportClient? transport, ProtocolLimits limits, Hello hello, Message[] requests, double deadline)
    {
        _transport = transport;
        _limits = limits;
        _hello = hello;
        _requests = requests;
        _deadline = deadline;
    }

    /// <summary>The settings document the server sent; set when the link succeeded.</summary>
    public string? SettingsJson { get; private set; }

    public bool IsFinished { get; private set; }

    public bool Succeeded => IsFinished && SettingsJson is not null;

    /// <summary>Why the link failed, for the log.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>
    /// Opens a link to the server the game's <paramref name="client"/> is configured for and queues
    /// <paramref name="requests"/> followed by a settings request. It gives up at world time <paramref name="deadline"/>.
    /// </summary>
    public static ServiceLink Open(NetworkClient client, IEnumerable<Message> requests, double deadline, Log log)
    {
        var settings = client.Settings;
        var hello = new Hello(settings.AppVersion, client.NickName, settings.FixedRegion, "");
        Message[] all = [.. requests, new GetRemoteSettings()];
        ITransportClient? transport = null;
        try
        {
            transport = client.TransportFactory();
            transport.Connect(settings.Host, settings.Port);
            return new ServiceLink(transport, client.Limits, hello, all, deadline);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"The service connection to {settings.Host}:{settings.Port} could not start: {e.Message}");
            transport?.Dispose();
            var link = new ServiceLink(null, client.Limits, hello, all, deadline);
            link.Fail("the connection could not start");
            return link;
        }
    }

    /// <summary>Receives what arrived; gives up once <paramref name="now"/> passes the deadline.</summary>
    public void Poll(double now)
    {
        if (IsFinished)
            return;
        try
        {
            _transport?.Poll(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail($"receiving failed ({e.Message})");
        }
        if (!IsFinished && now >= _deadline)
            Fail("no answer in time");
    }

    public void Dispose()
    {
        if (!IsFinished)
            Fail("closed");
    }

    void ITransportHandler.OnConnected(ConnectionId connection)
    {
        if (IsFinished)
            return;
        // Everything goes at once: the server reads the hello first and the requests after it, in order.
        if (!Send(_hello))
            return;
        foreach (var request in _requests)
        {
            if (!Send(request))
                return;
        }
        _transport!.Flush();
    }

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (IsFinished)
            return;
        if (!MessageCodec.TryDecodeFromServer(data, _limits, out var message, out var error))
        {
            Fail($"an unreadable answer ({error})");
            return;
        }
        switch (message)
        {
            case RemoteSettings settings:
                SettingsJson = settings.Json;
                Close();
                break;
            case DisconnectNotice notice:
                _refusal = $"{notice.Code} {notice.Text}";
                break;
        }
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, TransportCause cause, ReadOnlySpan<byte> data)
    {
        if (IsFinished)
            return;
        if (_refusal is null && !data.IsEmpty && MessageCodec.TryDecodeFromServer(data, _limits, out var message, out _) && message is DisconnectNotice notice)
            _refusal = $"{notice.Code} {notice.Text}";
        _transport?.Dispose();
        IsFinished = true;
        Failure = _refusal is null ? $"the connection ended ({cause})" : $"the server refused ({_refusal})";
    }

    bool Send(Message message)
    {
        _writer.Reset();
        try
        {
            MessageCodec.Encode(message, _writer);
        }
        catch (NotSupportedException e)
        {
            Fail($"{message.Kind} could not be encoded ({e.Message})");
            return false;
        }
        if (_writer.Length > _limits.MaxPacketBytes || !_transport!.Send(_writer.WrittenSpan, Channel.ReliableOrdered))
        {
            Fail($"{message.Kind} could not be sent");
            return false;
        }
        return true;
    }

    void Fail(string why)
    {
        if (IsFinished)
            return;
        Failure = why;
        Close();
    }

    void Close()
    {
        IsFinished = true;
        if (_transport is null)
            return;
        try
        {
            _transport.Disconnect();
            _transport.Flush();
            _transport.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The link is over either way; a transport that cannot even close has nothing more to tell.
            Failure = Failure.Length > 0 ? Failure : $"closing failed ({e.Message})";
        }
    }
}
