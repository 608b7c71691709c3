namespace Cagebreak.Server.Rooms;

/// <summary>A remote call kept for late joiners, as the relay packet the others received.</summary>
internal sealed class BufferedCall(int viewId, byte[] packet)
{
    public int ViewId { get; } = viewId;
    public byte[] Packet { get; } = packet;
}
