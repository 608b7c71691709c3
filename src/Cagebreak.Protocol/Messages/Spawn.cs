using System.Numerics;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// Spawn a networked object from a template on every client. The sender picks the view id from its own
/// block (player number × <see cref="ProtocolLimits.ViewIdsPerPlayer"/> + 1 … + block − 1).
/// </summary>
/// <param name="ViewId">The object's view id.</param>
/// <param name="Template">The template's name.</param>
/// <param name="Position">Where.</param>
/// <param name="Rotation">Facing.</param>
/// <param name="Group">The interest group.</param>
/// <param name="IsRoomObject">A room object: owned by the room, controlled by the master (master only).</param>
/// <param name="Data">Spawn data passed to the object; may be null.</param>
public sealed record Spawn(int ViewId, string Template, Vector3 Position, Quaternion Rotation, byte Group, bool IsRoomObject, object?[]? Data) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Spawn;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteString(Template);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteByte(Group);
        writer.WriteBool(IsRoomObject);
        ValueCodec.Write(writer, Data);
    }

    internal static Spawn ReadBody(ref PacketReader reader) => new(
        reader.ReadInt32(),
        reader.ReadString(reader.Limits.MaxIdentifierBytes),
        MessageFields.ReadFiniteVector3(ref reader),
        MessageFields.ReadFiniteQuaternion(ref reader),
        reader.ReadByte(),
        reader.ReadBool(),
        SpawnData.Read(ref reader));
}
