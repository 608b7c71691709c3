using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>
/// The master sets the room's current scene. The server stores it as the room property
/// <see cref="WellKnownKeys.CurrentScene"/> (an int), which clients with scene sync follow, and forgets
/// the state of the old scene's objects (destroyed scene objects, calls buffered on them).
/// </summary>
/// <param name="SceneIndex">The build index of the scene.</param>
public sealed record LoadScene(int SceneIndex) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.LoadScene;

    internal override void WriteBody(PacketWriter writer) => writer.WriteInt32(SceneIndex);

    internal static LoadScene ReadBody(ref PacketReader reader) => new(reader.ReadInt32());
}
