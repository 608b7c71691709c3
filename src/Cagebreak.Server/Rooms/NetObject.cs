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

    /// <summary>Whose replay budget the object counts against: the room's, or its creator's.</summary>
    public int Share => IsRoomObject ? ReplayShare.Room : Creator;

    /// <summary>About what its spawn costs a join: the record's fixed fields, the template name and the data.</summary>
    public int ReplayBytes => 64 + System.Text.Encoding.UTF8.GetByteCount(Template) + EncodedData.Length;

    /// <summary>The owning player, or 0 for the room.</summary>
    public int Owner { get; set; }
}
