using System.Numerics;

namespace Cagebreak.Server.Rooms;

/// <summary>A networked object as late joiners must see it.</summary>
internal sealed class NetObject(int viewId, int creator, bool isRoomObject, string template, Vector3 position, Quaternion rotation, byte group, byte[] encodedData)
{
    public int ViewId { get; } = viewId;
    public int Creator { get; } = creator;
    public bool IsRoomObject { get; } = isRoomObject;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public byte Group { get; } = group;
    public byte[] EncodedData { get; } = encodedData;

    /// <summary>The owning player, or 0 for the room.</summary>
    public int Owner { get; set; }
}
