/*
 * Forwards remote calls and events between the players of a room. Each handler reads the message
 * to its end before looking at the room, so a malformed one throws ProtocolException, while a
 * well-formed one from outside a room is only counted as rejected, without a reply. The untouched
 * tail of the input is then put behind a new header in the shared _writer, and the target picks
 * who gets that frame. Calls may also be kept for later joiners, to whom Replay sends them.
 */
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
        // A cast to an enum accepts any byte, so the range is checked first.
        if (targetByte > (byte)RpcTarget.Player)
            throw new ProtocolException(ProtocolError.InvalidValue, "remote call target");
        var target = (RpcTarget)targetByte;
        var targetPlayer = reader.ReadInt32();
        var buffered = reader.ReadBool();
        // The tail begins at the view id; the target and the buffering flag are for the server and
        // are not forwarded.
        var tailStart = reader.Position;
        var viewId = reader.ReadInt32();
        if (reader.ReadUtf8(_limits.MaxIdentifierBytes).IsEmpty)
            throw new ProtocolException(ProtocolError.InvalidValue, "empty method name");
        // Only peeks at the tag, because Skip has to read it again as the start of the value.
        if (reader.Remaining == 0 || reader.Rest[0] != (byte)ValueTag.ObjectArray)
            throw new ProtocolException(ProtocolError.InvalidValue, "arguments must be an object array");
        ValueCodec.Skip(ref reader);
        reader.EnsureEnd();
        if (data.Length - tailStart > _limits.MaxPayloadBytes)
            throw new ProtocolException(ProtocolError.TooLong, "remote call payload");

        if (session.Room is not { } room || !ViewExists(room, viewId))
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
                // All and Others are relayed alike: the sender gets no copy of its own call in
                // either case.
                BroadcastWritten(room, except: session, Channel.ReliableOrdered);
                if (buffered)
                    Buffer(room, viewId);
                break;
            case RpcTarget.MasterClient:
                // A master calling itself gets nothing back, and this is not counted as a
                // rejection.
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

    /// <summary>
    /// Relies on _writer still holding the frame just broadcast, and copies it because the writer
    /// is reused. Once the limit is reached the new call is not kept for joiners, and the older
    /// ones stay.
    /// </summary>
    void Buffer(Room room, int viewId)
    {
        if (room.BufferedCalls.Count >= _limits.MaxBufferedCallsPerRoom)
        {
            Metrics.CountRejected();
            return;
        }
        room.BufferedCalls.Add(new BufferedCall(viewId, _writer.ToArray()));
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
