using System.Numerics;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>A networked object exists; create it from its template.</summary>
/// <param name="Creator">The player number of the client that spawned it.</param>
/// <param name="Owner">Its owner now (0: the room, controlled by the master).</param>
/// <param name="IsRoomObject">A room object.</param>
/// <param name="ViewId">Its view id.</param>
/// <param name="Template">The template's name.</param>
/// <param name="Position">Where it was spawned.</param>
/// <param name="Rotation">Its facing when spawned.</param>
/// <param name="Group">The interest group.</param>
/// <param name="Data">Spawn data; may be null.</param>
public sealed record Spawned(int Creator, int Owner, bool IsRoomObject, int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, object?[]? Data) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Spawned;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(Creator);
        writer.WriteInt32(Owner);
        writer.WriteBool(IsRoomObject);
        writer.WriteInt32(ViewId);
        writer.WriteString(Template);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteByte(Group);
        ValueCodec.Write(writer, Data);
    }

    internal static Spawned ReadBody(ref PacketReader reader) => new(
        reader.ReadInt32(),
        reader.ReadInt32(),
        reader.ReadBool(),
        reader.ReadInt32(),
        reader.ReadString(reader.Limits.MaxIdentifierBytes),
        MessageFields.ReadFiniteVector3(ref reader),
        MessageFields.ReadFiniteQuaternion(ref reader),
        reader.ReadByte(),
        SpawnData.Read(ref reader));
}
