using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>Ask for the remote settings document; answered by <see cref="RemoteSettings"/>.</summary>
public sealed record GetRemoteSettings : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.GetRemoteSettings;

    internal override void WriteBody(PacketWriter writer) { }
}
