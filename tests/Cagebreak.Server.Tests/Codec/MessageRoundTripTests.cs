/*
 * Encodes a sample of each message, decodes it and checks that nothing changed on the way. One
 * hand-written list feeds both tests: the theory sends each entry through MessageCodec, and the
 * fact compares the kinds in the list with the MessageKind enum. A new kind without a sample
 * therefore fails the second test instead of going untested.
 */
using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Server.Tests.Codec;

public sealed class MessageRoundTripTests
{
    /// <summary>
    /// Each call builds a new dictionary, and the null entry makes sure that a key without a value
    /// survives the trip.
    /// </summary>
    static Dictionary<string, object?> Props() => new() { ["MaxPlayers"] = 7f, ["Mode"] = 2f, ["n"] = null };

    public static TheoryData<Message> Messages() => new(List());

    /// <summary>
    /// Some kinds appear more than once to cover their optional parts, such as SetRoomProperties
    /// with and without its second set, or Spawn with and without data. Add an entry here for each
    /// new message kind or optional field.
    /// </summary>
    static Message[] List() =>
    [
        new Hello("1.0", "Ann####4711", "eu", "tok"), new Hello("1.0", "Ann####4711", "eu", "tok", WireVersion: 7),
        new JoinLobby(), new LeaveLobby(),
        new CreateRoom("r", 4, RoomFlags.Open | RoomFlags.Visible, 1000, Props(), ["Mode"]),
        new JoinRoom("r"), new JoinRandomRoom(2), new LeaveRoom(true), new SetNickname("Bob"),
        new SetMaster(2, 1), new SetRoomProperties(Props(), null), new SetRoomProperties(Props(), Props()),
        new SetPlayerProperties(3, Props(), Props()), new SetRoomFlags(RoomFlags.Open, RoomFlags.None), new LoadScene(2),
        new RaiseEvent(EventReceivers.Others, 4, new object?[] { 1 }),
        new Spawn(1001, "PlayerPrefab", new Vector3(1, 2, 3), Quaternion.Identity, 0, false, null),
        new Spawn(1002, "BlueKey", Vector3.Zero, Quaternion.Identity, 1, true, [1, "x"]),
        new Destroy(1001), new TransferOwnership(1001, 2),
        new RpcRequest(RpcTarget.Player, 2, true, 5, "RPC_SetItem", [3]),
        new TransformStates([new TransformState(1001, Vector3.One, Quaternion.Identity, true)], 1234.0625),
        new TimeRequest(12.5), new Ping(9), new GetRemoteSettings(), new AnalyticsEvent("Solo", new() { ["v"] = 1 }),
        new Welcome("tok", 3.25), new DisconnectNotice(ErrorCode.Malformed, "bad"), new OperationFailed(MessageKind.JoinRoom, ErrorCode.RoomFull, "full"),
        new LobbyJoined(), new LobbyLeft(),
        new RoomListUpdate([new RoomListEntry("r", false, RoomFlags.Open, 4, 1, Props()), new RoomListEntry("s", true, RoomFlags.None, 0, 0, [])]),
        new JoinedRoom("r", 2, 1, 4, RoomFlags.Open, 0, false, true, Props(), ["Mode"], [new PlayerInfo(1, "A", true, Props()), new PlayerInfo(2, "B", false, [])]),
        new LeftRoom(), new PlayerJoined(new PlayerInfo(3, "C", true, []), false), new PlayerLeft(3, true), new MasterChanged(2, 1),
        new RoomPropertiesChanged(1, Props()), new PlayerPropertiesChanged(1, 2, Props()), new RoomFlagsChanged(RoomFlags.Visible),
        new EventRelay(1, 0, new object?[] { 98348, 34344 }),
        new Spawned(1, 0, true, 1003, "EnemyAI", Vector3.UnitX, Quaternion.Identity, 0, [2f]),
        new Destroyed(7), new OwnershipChanged(1003, 2), new RpcRelay(1, 5, "RPC_SetItem", [1]),
        new TransformStatesRelay(1, [new TransformState(1001, Vector3.One, Quaternion.Identity, false)], 99.5),
        new TimeResponse(1.5, 100.25), new Pong(9), new RemoteSettings("{}"), new NicknameChanged(2, "Z"),
        new TicketHello(new Hello("1.0", "Ann", "eu", "tok"), [1, 2, 3]), new Redirect("127.0.0.1:5056", "room-ab-1", [9, 8, 7]),
    ];

    [Theory]
    [MemberData(nameof(Messages))]
    public void Every_message_decodes_to_what_was_encoded(Message message)
    {
        var bytes = MessageCodec.EncodeToArray(message);
        var decoded = MessageCodec.Decode(bytes, ProtocolLimits.Default);

        Assert.Equal(message.GetType(), decoded.GetType());
        // The encoded bytes are compared, not the messages, because arrays and dictionaries inside
        // them are equal only by reference. The type check before it gives a clearer failure when
        // the kind is misread.
        Assert.Equal(bytes, MessageCodec.EncodeToArray(decoded));
    }

    [Fact]
    public void Every_message_kind_has_a_sample()
    {
        var sampled = List().Select(m => m.Kind).ToHashSet();
        // FirstServerKind is required only if a sample carries that value, so as a mere marker it
        // needs no message. Each other enum value must have one.
        var kinds = Enum.GetValues<MessageKind>().Where(k => k != MessageKind.FirstServerKind || sampled.Contains(k));
        Assert.All(kinds, k => Assert.Contains(k, sampled));
    }
}
