/*
 * Checks how clients create and find rooms, and which error code they get when they cannot. Where
 * a room request may be refused, the test runs the harness until either JoinedRoom or
 * OperationFailed arrives, so a wrong outcome reaches the assertions instead of using up the wait.
 * A client with the wrong app version is refused earlier, before it is welcomed, and is
 * disconnected.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class MatchmakingTests
{
    [Fact]
    public void A_client_of_another_version_is_refused_with_a_code()
    {
        using var harness = new ServerHarness();
        var old = harness.Connect("Old", version: "0.9");
        harness.RunUntil(() => old.Disconnected);

        // The reason is read from the notice, since this refusal ends the connection instead of
        // answering a request.
        Assert.Equal(ErrorCode.VersionMismatch, old.Notice?.Code);
        Assert.False(old.Has<Welcome>());
    }

    /// <summary>
    /// A filter of 0 accepts any capacity and 4 matches the squad. No room has capacity 2, and the
    /// only room of capacity 1 is already filled by its creator, so both of those find nothing.
    /// </summary>
    [Theory]
    [InlineData((byte)0, true)]
    [InlineData((byte)4, true)]
    [InlineData((byte)2, false)]
    [InlineData((byte)1, false)]
    public void Random_join_finds_an_open_room_of_the_asked_capacity(byte filter, bool joins)
    {
        using var harness = new ServerHarness();
        harness.CreateRoom("Host", "squad", maxPlayers: 4);
        harness.CreateRoom("Solo", "solo", maxPlayers: 1);
        var joiner = harness.Connect("Joiner");

        joiner.Send(new JoinRandomRoom(filter));
        harness.RunUntil(() => joiner.Has<JoinedRoom>() || joiner.Has<OperationFailed>());

        if (joins)
            Assert.Equal("squad", joiner.Last<JoinedRoom>().RoomName);
        else
            Assert.Equal(ErrorCode.NoMatchFound, joiner.Last<OperationFailed>().Code);
    }

    /// <summary>
    /// Each row sets one flag and so lacks the other: Visible alone is a closed room, Open alone an
    /// invisible one. Random join needs both.
    /// </summary>
    [Theory]
    [InlineData(RoomFlags.Visible)]
    [InlineData(RoomFlags.Open)]
    public void Random_join_skips_closed_and_invisible_rooms(RoomFlags flags)
    {
        using var harness = new ServerHarness();
        harness.CreateRoom("Host", "hidden", flags: flags);
        var joiner = harness.Connect("Joiner");

        joiner.Send(new JoinRandomRoom(0));
        harness.RunUntil(() => joiner.Has<OperationFailed>() || joiner.Has<JoinedRoom>());

        Assert.Equal(ErrorCode.NoMatchFound, joiner.Last<OperationFailed>().Code);
    }

    [Fact]
    public void An_invisible_room_is_still_joined_by_name()
    {
        using var harness = new ServerHarness();
        harness.CreateRoom("Host", "hidden", flags: RoomFlags.Open);
        var joiner = harness.JoinRoom("Joiner", "hidden");

        // The creator holds number 1, so the first to join becomes player 2.
        Assert.Equal(2, joiner.Last<JoinedRoom>().LocalPlayer);
    }

    /// <summary>
    /// The last row differs from an existing room only in its capital letter: names are matched by
    /// case, so it is not found.
    /// </summary>
    [Theory]
    [InlineData("taken", ErrorCode.NameTaken)]
    [InlineData("missing", ErrorCode.RoomNotFound)]
    [InlineData("full", ErrorCode.RoomFull)]
    [InlineData("closed", ErrorCode.RoomClosed)]
    [InlineData("Taken", ErrorCode.RoomNotFound)]
    public void Creating_and_joining_fail_with_a_code_and_a_message(string room, ErrorCode expected)
    {
        using var harness = new ServerHarness();
        harness.CreateRoom("A", "taken");
        harness.CreateRoom("B", "full", maxPlayers: 1);
        harness.CreateRoom("C", "closed", flags: RoomFlags.Visible);
        var client = harness.Connect("D");

        // A taken name can only be hit by creating; the other codes come from joining.
        client.Send(expected == ErrorCode.NameTaken ? new CreateRoom(room, 4, RoomFlags.Open, 0, [], []) : new JoinRoom(room));
        harness.RunUntil(() => client.Has<OperationFailed>() || client.Has<JoinedRoom>());

        var failure = client.Last<OperationFailed>();
        Assert.Equal(expected, failure.Code);
        Assert.NotEmpty(failure.Text);
    }

    /// <summary>
    /// Each row breaks one rule: the capacity is wrong with a good time to live, or the time to
    /// live is wrong with a good capacity.
    /// </summary>
    [Theory]
    [InlineData((byte)0, 0)]
    [InlineData((byte)33, 0)]
    [InlineData((byte)4, -1)]
    [InlineData((byte)4, 10_000_000)]
    public void A_room_with_a_capacity_or_time_to_live_out_of_range_is_not_created(byte capacity, int ttl)
    {
        using var harness = new ServerHarness();
        var client = harness.Connect("A");
        client.Send(new CreateRoom("", capacity, RoomFlags.Open, ttl, [], []));
        harness.RunUntil(() => client.Has<OperationFailed>() || client.Has<JoinedRoom>());

        Assert.Equal(ErrorCode.InvalidArgument, client.Last<OperationFailed>().Code);
        // A refused request must not leave a room behind either.
        Assert.Equal(0, harness.Server.RoomCount);
    }

    [Fact]
    public void Unnamed_rooms_get_unique_names_from_the_server()
    {
        using var harness = new ServerHarness();
        // All five rooms are alive in the same harness, so their names have to differ from one
        // another.
        var names = Enumerable.Range(0, 5).Select(i => harness.CreateRoom($"P{i}").Last<JoinedRoom>().RoomName).ToList();

        Assert.All(names, n => Assert.False(string.IsNullOrEmpty(n)));
        Assert.Equal(5, names.Distinct().Count());
    }

    [Fact]
    public void The_creator_gets_the_room_with_its_options_and_properties()
    {
        using var harness = new ServerHarness();
        // The custom property MaxPlayers is 7 while the room option is 4. The two must stay apart:
        // the joined room reports a capacity of 4 and still hands the property back as a float.
        var props = new Dictionary<string, object?> { ["MaxPlayers"] = 7f, ["Mode"] = 3f };
        var host = harness.CreateRoom("Host", "r", maxPlayers: 4, ttlMs: 5000, properties: props, lobby: ["Mode"]);

        var joined = host.Last<JoinedRoom>();
        Assert.True(joined.Created);
        Assert.Equal((4, 5000, 1, 1), (joined.MaxPlayers, joined.PlayerTtlMs, joined.LocalPlayer, joined.MasterClient));
        Assert.IsType<float>(joined.Properties["MaxPlayers"]);
        Assert.Equal(["Mode"], joined.LobbyProperties);
    }
}
