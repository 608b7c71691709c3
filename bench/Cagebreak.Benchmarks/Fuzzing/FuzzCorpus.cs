using System.Numerics;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>
/// The valid inputs mutations start from: every client message with payloads of every value type, the
/// server's messages (a client may send them too), and bare payload values to splice in.
/// </summary>
public static class FuzzCorpus
{
    /// <summary>The view id the attacking client's own object gets in room A (player 2's block).</summary>
    public const int OwnViewId = 2001;

    /// <summary>The room every attacking client sits in.</summary>
    public const string AttackedRoom = "fuzz-a";

    static Dictionary<string, object?> Props() => new() { ["MaxPlayers"] = 7f, ["Mode"] = 2, ["n"] = null, ["s"] = "text" };

    /// <summary>Payload values of every type the wire carries, nested ones included.</summary>
    public static object?[] Values() =>
    [
        null, true, false, (byte)7, (short)-3, 42, -1, 3.5f, float.NaN, 2.0, long.MinValue,
        "", "hello", "héllo wörld ✓", new string('x', 200),
        new byte[] { 1, 2, 3 }, new[] { 1, -2, 3 }, new[] { 1.5f, 2f }, new string?[] { "a", null, "" },
        new object?[] { 42, 3.5f, true, "hello", new Vector3(1, 2, 3) },
        new object?[] { new object?[] { 1, new object?[] { 2f } }, null },
        new Vector2(1, -1), new Vector3(0.5f, 1, -2), new Quaternion(0, 0.7071f, 0, 0.7071f), new PlayerRef(2),
        new Dictionary<string, object?> { ["a"] = 1, ["nested"] = new Dictionary<string, object?> { ["b"] = (byte)1 } },
    ];

    /// <summary>What a client may legitimately send once it sits in <see cref="AttackedRoom"/>.</summary>
    public static Message[] ClientMessages()
    {
        var values = Values();
        return
        [
            new Hello("1.0", "Fuzz####1", "eu", ""),
            new JoinLobby(), new LeaveLobby(),
            new CreateRoom("other", 4, RoomFlags.Open | RoomFlags.Visible, 1000, Props(), ["Mode"]),
            new JoinRoom(AttackedRoom), new JoinRandomRoom(4), new LeaveRoom(true), new SetNickname("Mutant"),
            new SetMaster(2, 1), new SetRoomProperties(Props(), null), new SetRoomProperties(Props(), Props()),
            new SetPlayerProperties(2, Props(), null), new SetRoomFlags(RoomFlags.Open, RoomFlags.None), new LoadScene(2),
            new RaiseEvent(EventReceivers.Others, 4, values),
            new RaiseEvent(EventReceivers.All, 1, new object?[] { 1, "x" }),
            new RaiseEvent(EventReceivers.MasterClient, 9, new Dictionary<string, object?> { ["k"] = 1 }),
            new Spawn(OwnViewId, "PlayerPrefab", new Vector3(1, 2, 3), Quaternion.Identity, 0, false, null),
            new Spawn(OwnViewId + 1, "BlueKey", Vector3.Zero, Quaternion.Identity, 1, false, [1, "x", new Vector3(1, 1, 1)]),
            new Destroy(OwnViewId), new TransferOwnership(OwnViewId, 1),
            new RpcRequest(RpcTarget.All, 0, true, OwnViewId, "RPC_Hit", [3, 2.5f]),
            new RpcRequest(RpcTarget.Player, 1, false, OwnViewId, "RPC_SetItem", values),
            new RpcRequest(RpcTarget.MasterClient, 0, false, 7, "RPC_Open", []),
            new TransformStates([new TransformState(OwnViewId, Vector3.One, Quaternion.Identity, false), new TransformState(7, Vector3.UnitX, Quaternion.Identity, true)], 12.5),
            new TransformStates([new TransformState(OwnViewId, new Vector3(3, 0, 1), Quaternion.Identity, true)], 13.0),
            new TimeRequest(12.5), new Ping(9), new GetRemoteSettings(), new AnalyticsEvent("Solo", new() { ["v"] = 1 }),
        ];
    }

    /// <summary>Server messages: a client sending one must be refused like any other malformed packet.</summary>
    public static Message[] ServerMessages() =>
    [
        new Welcome("tok", 3.25), new DisconnectNotice(ErrorCode.Malformed, "bad"), new OperationFailed(MessageKind.JoinRoom, ErrorCode.RoomFull, "full"),
        new RoomListUpdate([new RoomListEntry("r", false, RoomFlags.Open, 4, 1, Props())]),
        new JoinedRoom("r", 2, 1, 4, RoomFlags.Open, 0, false, true, Props(), ["Mode"], [new PlayerInfo(1, "A", true, Props())]),
        new PlayerJoined(new PlayerInfo(3, "C", true, []), false), new MasterChanged(2, 1),
        new EventRelay(1, 0, new object?[] { 98348, 34344 }),
        new Spawned(1, 0, true, 1003, "EnemyAI", Vector3.UnitX, Quaternion.Identity, 0, [2f]),
        new RpcRelay(1, 5, "RPC_SetItem", [1]),
        new TransformStatesRelay(1, [new TransformState(1001, Vector3.One, Quaternion.Identity, false)], 4.0),
        new TimeResponse(1.5, 100.25), new RemoteSettings("{}"),
    ];

    /// <summary>Every corpus message, encoded.</summary>
    public static byte[][] EncodedMessages() => [.. ClientMessages().Concat(ServerMessages()).Select(MessageCodec.EncodeToArray)];

    /// <summary>Every corpus value, encoded on its own.</summary>
    public static byte[][] EncodedValues() => [.. Values().Select(v =>
    {
        var writer = new PacketWriter();
        ValueCodec.Write(writer, v);
        return writer.ToArray();
    })];
}
