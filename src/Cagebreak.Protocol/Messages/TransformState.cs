using System.Numerics;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>One object's position and rotation at one moment.</summary>
/// <param name="ViewId">The object's view id.</param>
/// <param name="Position">Its position.</param>
/// <param name="Rotation">Its rotation.</param>
/// <param name="Teleport">Jump there instead of interpolating.</param>
public readonly record struct TransformState(int ViewId, Vector3 Position, Quaternion Rotation, bool Teleport)
{
    /// <summary>Encoded size of one state.</summary>
    public const int Bytes = 4 + 12 + 16 + 1;

    internal void Write(PacketWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteBool(Teleport);
    }

    internal static TransformState Read(ref PacketReader reader) => new(
        reader.ReadInt32(),
        MessageFields.ReadFiniteVector3(ref reader),
        MessageFields.ReadFiniteQuaternion(ref reader),
        reader.ReadBool());

    internal static TransformState[] ReadBatch(ref PacketReader reader)
    {
        var states = new TransformState[reader.ReadCount(reader.Limits.MaxTransformStatesPerBatch, Bytes)];
        for (var i = 0; i < states.Length; i++)
            states[i] = Read(ref reader);
        return states;
    }
}
