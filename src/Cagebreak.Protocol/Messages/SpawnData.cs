using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Spawn data is an object array or null.</summary>
internal static class SpawnData
{
    public static object?[]? Read(ref PacketReader reader) => ValueCodec.Read(ref reader) switch
    {
        null => null,
        object?[] array => array,
        _ => throw new ProtocolException(ProtocolError.InvalidValue, "spawn data"),
    };
}
