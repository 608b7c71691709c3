using System.Globalization;
using Cagebreak.Protocol.Messages;
using TransportCause = Cagebreak.Protocol.Transport.DisconnectCause;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// Following the cluster: when the room a request asked for lives on another node, the server answers with a
/// redirect, and the client moves there by itself (a new connection, the ticket with the hello) before the
/// request's callback fires. The game above sees one request and one answer, whichever node it first reached.
/// A node that cannot be reached sends the client back to the node it came from to ask once more.
/// </summary>
public sealed partial class NetworkClient
{
    Message? _lastRequest;
    Move? _move;
    bool _awaitingWelcome;
    (string Host, int Port) _endpoint;

    /// <summary>A move under way: the request it serves, the ticket, where to, and whether the request was asked again already.</summary>
    sealed record Move(Message Request, byte[] Ticket, bool ToRoom, (string Host, int Port) Home, bool Retried);

    /// <summary>The node the client is connected to (or connecting to), host:port.</summary>
    public string ConnectedAddress => $"{_endpoint.Host}:{_endpoint.Port}";

    void OnRedirect(Redirect redirect)
    {
        if (State != NetworkClientState.Joining || _lastRequest is not { } request)
            return;
        if (!TryParseAddress(redirect.Address, out var host, out var port))
        {
            FailRequest(request, ErrorCode.InternalError, $"The server sent the address '{redirect.Address}', which is not host:port.");
            return;
        }
        _move = new Move(request, redirect.Ticket, ToRoom: true, Home: _endpoint, Retried: _move?.Retried ?? false);
        World.Log.Info($"Room {redirect.Room} is on {redirect.Address}; moving there");
        Reconnect(host, port);
    }

    /// <summary>Replaces the connection without telling the game: it still waits for its request's answer.</summary>
    void Reconnect(string host, int port)
    {
        var old = _transport;
        _transport = null;
        try
        {
            old?.Disconnect();
            old?.Flush();
            old?.Dispose();
        }
        catch (Exception e)
        {
            World.Log.Fault("Closing the connection being left failed", e);
        }
        // Whatever the old connection still had queued belongs to it.
        _inbox.Clear();
        _notice = null;
        _invalidData = false;
        _awaitingWelcome = true;
        _clock.Reset();
        _lastStamp = double.NegativeInfinity;
        _endpoint = (host, port);
        try
        {
            _transport = TransportFactory();
            _transport.Connect(host, port);
        }
        catch (Exception e)
        {
            World.Log.Fault($"Connecting to {host}:{port} failed", e);
            _inbox.Enqueue(new TransportClosed(TransportCause.ConnectionFailed));
        }
    }

    /// <summary>The hello of a moved connection: with the ticket to the room's node, plain back home.</summary>
    bool SendMoveHello()
    {
        if (_move is not { } move || !_awaitingWelcome)
            return false;
        _helloNickname = _nickname;
        var hello = new Hello(Settings.AppVersion, _nickname, Settings.FixedRegion, _resumeToken);
        SendRaw(move.ToRoom ? new TicketHello(hello, move.Ticket) : hello);
        return true;
    }

    /// <summary>The welcome of a moved connection; the game hears nothing until the request is answered.</summary>
    bool OnMoveWelcome(Welcome welcome)
    {
        if (_move is not { } move || !_awaitingWelcome)
            return false;
        _awaitingWelcome = false;
        _resumeToken = welcome.ResumeToken;
        _clock.Seed(welcome.ServerTime, LocalTime);
        if (_helloNickname != _nickname)
            Send(new SetNickname(_nickname));
        StartTimeSync();
        if (move.ToRoom)
            return true;
        if (move.Retried)
        {
            _move = null;
            FailRequest(move.Request, ErrorCode.LobbyUnavailable, "The server of the room could not be reached.");
            return true;
        }
        _move = move with { Retried = true };
        Send(move.Request);
        return true;
    }

    /// <summary>A moved connection that ended before the room: back to where the client came from, once.</summary>
    bool OnMoveClosed()
    {
        if (_move is not { ToRoom: true } move || _closingLocally || CurrentRoom is not null)
            return false;
        World.Log.Warning("The server of the room could not be reached; asking again where the request was made");
        _move = move with { ToRoom = false };
        Reconnect(move.Home.Host, move.Home.Port);
        return true;
    }

    /// <summary>A refusal on the room's node answers the request the game made, whatever the node called it.</summary>
    OperationFailed AsAnswerToRequest(OperationFailed failed)
    {
        if (_move is not { } move)
            return failed;
        _move = null;
        return failed with { Request = move.Request.Kind };
    }

    void FailRequest(Message request, ErrorCode code, string text) => OnOperationFailed(new OperationFailed(request.Kind, code, text));

    static bool TryParseAddress(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is 0 or > 65535)
            return false;
        host = address[..colon].Trim('[', ']');
        return host.Length > 0;
    }
}
