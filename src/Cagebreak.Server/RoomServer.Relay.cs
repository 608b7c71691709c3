using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Rooms;
using Cagebreak.Server.Sessions;

namespace Cagebreak.Server;

/// <summary>
/// Remote calls and events: the payload is checked once, then forwarded byte for byte behind a header that
/// carries the sender's number as the server knows it, never as the client claims it.
/// </summary>
public sealed partial class RoomServer
{
    void HandleRpc(ClientSession session, ReadOnlySpan<byte> data)
    {
        var reader = new PacketReader(data, _limits);
        reader.ReadByte();
        var targetByte = reader.ReadByte();
        if (targetByte > (byte)RpcTarget.Player)
            throw new ProtocolException(ProtocolError.InvalidValue, "remote call target");
        var target = (RpcTarget)targetByte;
        var targetPlayer = reader.ReadInt32();
        var buffered = reader.ReadBool();
        var tailStart = reader.Position;
        var viewId = reader.ReadInt32();
        var method = reader.ReadUtf8(_limits.MaxIdentifierBytes);
        if (method.IsEmpty)
            throw new ProtocolException(ProtocolError.InvalidValue, "empty method name");
        if (reader.Remaining == 0 || reader.Rest[0] != (byte)ValueTag.ObjectArray)
            throw new ProtocolException(ProtocolError.InvalidValue, "arguments must be an object array");
        ValueCodec.Skip(ref reader);
        reader.EnsureEnd();
        if (data.Length - tailStart > _limits.MaxPayloadBytes)
            throw new ProtocolException(ProtocolError.TooLong, "remote call payload");

        // Only handlers named as remote calls can run on a receiver; anything else is dropped here rather
        // than carried to every client of the room to be dropped there.
        if (session.Room is not { } room || !ViewExists(room, viewId) || !method.StartsWith(RemoteCallPrefix))
        {
            Metrics.CountRejected();
            return;
        }
        var sender = session.Player!.Number;
        _writer.Reset();
        RelayFrames.WriteRpcRelay(_writer, sender, data[tailStart..]);
        switch (target)
        {
            case RpcTarget.All or RpcTarget.Others:
                BroadcastWritten(room, except: session, Channel.ReliableOrdered);
                if (buffered)
                    Buffer(session, room, viewId);
                break;
            case RpcTarget.MasterClient:
                if (room.Master != sender && room.FindActive(room.Master)?.Session is { } master)
                    SendWritten(master, Channel.ReliableOrdered);
                break;
            case RpcTarget.Player:
                if (room.FindActive(targetPlayer)?.Session is not { } one)
                    Metrics.CountRejected();
                else if (one != session)
                    SendWritten(one, Channel.ReliableOrdered);
                break;
        }
    }

    static ReadOnlySpan<byte> RemoteCallPrefix => "RPC_"u8;

    /// <summary>
    /// Keeps the call just relayed for late joiners, against the master's share when the master sent it and
    /// against the sender's own otherwise. A call past its share is still relayed live; the sender is told it
    /// was not kept.
    /// </summary>
    void Buffer(ClientSession session, Room room, int viewId)
    {
        var sender = session.Player!.Number;
        var share = room.Master == sender ? ReplayShare.Room : sender;
        if (!ReplayHasRoomFor(room, share, _writer.Length, objects: 0, calls: 1))
        {
            Fail(session, MessageKind.Rpc, ErrorCode.LimitReached, share == ReplayShare.Room
                ? "The room keeps no more buffered calls; this one reached only the players here now."
                : "This player keeps no more buffered calls; this one reached only the players here now.");
            return;
        }
        room.BufferCall(new BufferedCall(viewId, share, _writer.ToArray()));
    }

    void HandleEvent(ClientSession session, ReadOnlySpan<byte> data, Channel channel)
    {
        var reader = new PacketReader(data, _limits);
        reader.ReadByte();
        var receiversByte = reader.ReadByte();
        if (receiversByte > (byte)EventReceivers.MasterClient)
            throw new ProtocolException(ProtocolError.InvalidValue, "event receivers");
        var tailStart = reader.Position;
        reader.ReadByte();
        ValueCodec.Skip(ref reader);
        reader.EnsureEnd();
        if (data.Length - tailStart > _limits.MaxPayloadBytes)
            throw new ProtocolException(ProtocolError.TooLong, "event payload");

        if (session.Room is not { } room)
        {
            Metrics.CountRejected();
            return;
        }
        _writer.Reset();
        RelayFrames.WriteEventRelay(_writer, session.Player!.Number, data[tailStart..]);
        switch ((EventReceivers)receiversByte)
        {
            case EventReceivers.All:
                // Unlike a remote call, an event for All also returns to its sender, and a master
                // receives its own event below.
                BroadcastWritten(room, except: null, channel);
                break;
            case EventReceivers.Others:
                BroadcastWritten(room, except: session, channel);
                break;
            case EventReceivers.MasterClient:
                if (room.FindActive(room.Master)?.Session is { } master)
                    SendWritten(master, channel);
                break;
        }
    }
}
