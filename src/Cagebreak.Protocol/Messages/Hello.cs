using Cagebreak.Protocol.Codec;

namespace Cagebreak.Protocol.Messages;

/// <summary>The first message of every connection: who the client is.</summary>
/// <param name="AppVersion">The game's version; the server refuses any other than its own.</param>
/// <param name="Nickname">The name the player carries in rooms.</param>
/// <param name="Region">The region label the client chose; recorded, not routed on.</param>
/// <param name="ResumeToken">The token of an earlier <see cref="Welcome"/>, to rejoin a kept seat; empty for a new identity.</param>
public sealed record Hello(string AppVersion, string Nickname, string Region, string ResumeToken) : Message
{
    /// <inheritdoc/>
    public override MessageKind Kind => MessageKind.Hello;

    internal override void WriteBody(PacketWriter writer)
    {
        writer.WriteString(AppVersion);
        writer.WriteString(Nickname);
        writer.WriteString(Region);
        writer.WriteString(ResumeToken);
    }

    internal static Hello ReadBody(ref PacketReader reader)
    {
        var limits = reader.Limits;
        return new Hello(
            reader.ReadString(limits.MaxShortTextBytes),
            reader.ReadString(limits.MaxNicknameBytes),
            reader.ReadString(limits.MaxShortTextBytes),
            reader.ReadString(limits.MaxShortTextBytes));
    }
}
