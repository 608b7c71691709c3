using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The first message of every connection: who the client is.</summary>
/// <param name="AppVersion">The game's version; the server refuses any other than its own.</param>
/// <param name="Nickname">The name the player carries in rooms.</param>
/// <param name="Region">The region label the client chose; recorded, not routed on.</param>
/// <param name="ResumeToken">The token of an earlier <see cref="Welcome"/>, to rejoin a kept seat; empty for a new identity.</param>
/// <param name="WireVersion">The packet layouts the client speaks (<see cref="WireFormat.Version"/>); the server refuses any other.</param>
public sealed record Hello(string AppVersion, string Nickname, string Region, string ResumeToken, int WireVersion = WireFormat.Version) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Hello;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteString(AppVersion);
        writer.WriteString(Nickname);
        writer.WriteString(Region);
        writer.WriteString(ResumeToken);
        // Last, so that a first-release hello still decodes far enough to be told which revision it lacks.
        writer.WriteVarUInt((uint)WireVersion);
    }

    internal static Hello ReadBody(ref PacketReader reader)
    {
        var limits = reader.Limits;
        var appVersion = reader.ReadString(limits.MaxShortTextBytes);
        var nickname = reader.ReadString(limits.MaxNicknameBytes);
        var region = reader.ReadString(limits.MaxShortTextBytes);
        var token = reader.ReadString(limits.MaxShortTextBytes);
        var wire = reader.Remaining == 0 ? WireFormat.Unversioned : (int)Math.Min(reader.ReadVarUInt(), int.MaxValue);
        return new Hello(appVersion, nickname, region, token, wire);
    }
}
