namespace Cagebreak.Server.Rooms;

/// <summary>A remote call kept for late joiners, as the relay packet the others received.</summary>
/// <param name="viewId">The object the call was made on.</param>
/// <param name="share">Whose budget it counts against: <see cref="ReplayShare.Room"/> when its sender was master, else the sender's number.</param>
/// <param name="packet">The relay packet.</param>
internal sealed class BufferedCall(int viewId, int share, byte[] packet)
{
    public int ViewId { get; } = viewId;
    public int Share { get; } = share;
    public byte[] Packet { get; } = packet;
}
