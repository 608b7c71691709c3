/*
 * Runs several room servers in one ClusterHarness, reached by port from 5055 upwards, and checks
 * how they share rooms through a lobby. A test connects clients, sends requests with Ask, and
 * calls Heartbeats so that the lobby hears what each node holds. When the room belongs on another
 * node the answer is a Redirect with an address, a room and a signed ticket, and Follow takes it
 * there and returns the client that holds the outcome. Assertions about the seat must therefore
 * read the client from Follow, not the one that asked. The second class runs one node against a
 * lobby that only fails.
 */
using Cagebreak.Protocol.Messages;
using Cagebreak.Server.Lobby;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Cluster;

public sealed class ClusterNodeTests
{
    const RoomFlags OpenVisible = RoomFlags.Open | RoomFlags.Visible;
    static readonly Dictionary<string, object?> Squad = new() { ["Mode"] = 3f, ["MaxPlayers"] = 7f };

    /// <summary>
    /// Each request gets its own copy of Squad, so no two messages share a property dictionary. The
    /// defaults give an unnamed room, which is why tests read its name back from JoinedRoom.
    /// </summary>
    static CreateRoom Create(string name = "", byte capacity = 4, int ttlMs = 0) => new(name, capacity, OpenVisible, ttlMs, new(Squad), []);

    /// <summary>
    /// The two numbers given to the harness are the room limits of the nodes at 5055 and 5056. The
    /// host's room must be reported before the guest asks, because the guest's own node knows of it
    /// only through the lobby.
    /// </summary>
    [Fact]
    public void A_quick_match_on_a_node_without_a_room_is_sent_to_the_open_room_of_another_node()
    {
        using var cluster = new ClusterHarness(5, 5);
        var host = cluster.Connect("host", 5055);
        cluster.Ask(host, Create());
        var room = host.Last<JoinedRoom>().RoomName;
        cluster.Heartbeats();

        var guest = cluster.Connect("guest", 5056);
        cluster.Ask(guest, new JoinRandomRoom(4));
        var redirect = guest.Last<Redirect>();
        Assert.Equal(("mem:5055", room), (redirect.Address, redirect.Room));

        var seated = cluster.Follow(guest, redirect);
        // The host is player 1, so the guest must be number 2, and Created is false because the
        // room stood before the ticket arrived.
        Assert.Equal((room, 2, false), (seated.Last<JoinedRoom>().RoomName, seated.Last<JoinedRoom>().LocalPlayer, seated.Last<JoinedRoom>().Created));
        // The identity followed the player: the room's node knows it by the token the front door gave it.
        Assert.Equal(guest.Token, seated.Token);
        // One room in total, on the host's node: the guest's front door must not have opened one
        // of its own on the way.
        Assert.Equal(1, cluster.Nodes[0].RoomCount);
        Assert.Equal(0, cluster.Nodes[1].RoomCount);
    }

    /// <summary>
    /// A limit of 100 on each node leaves space for all 20 rooms, so no pair can fail because a
    /// node is full.
    /// </summary>
    [Fact]
    public void Pairs_that_meet_across_nodes_fill_room_after_room_without_a_seat_offered_twice()
    {
        using var cluster = new ClusterHarness(100, 100);
        cluster.Heartbeats();
        for (var pair = 0; pair < 20; pair++)
        {
            var creator = cluster.Connect($"c{pair}", 5055);
            cluster.Ask(creator, new JoinRandomRoom(2));
            // Every room of the earlier rounds holds 2 of 2 players, so the creator must find
            // nothing. A match here would mean that a taken seat was still on offer.
            Assert.Equal(ErrorCode.NoMatchFound, creator.Last<OperationFailed>().Code);
            cluster.Ask(creator, Create(capacity: 2));
            var room = creator.Last<JoinedRoom>().RoomName;
            // A node reports a new room at once, but no more often than every 50 ms.
            cluster.Run(6);

            var joiner = cluster.Connect($"j{pair}", 5056);
            cluster.Ask(joiner, new JoinRandomRoom(2));
            var seated = cluster.Follow(joiner, joiner.Last<Redirect>());
            // Each joiner must land in the room of this round, which is the only one with a free
            // seat.
            Assert.Equal(room, seated.Last<JoinedRoom>().RoomName);
        }
    }

    [Fact]
    public void A_quick_match_whose_seat_was_taken_meanwhile_takes_another_room_of_the_node_it_was_sent_to()
    {
        using var cluster = new ClusterHarness(5, 5);
        var host = cluster.Connect("host", 5055);
        cluster.Ask(host, Create(capacity: 2));
        cluster.Heartbeats();
        var guest = cluster.Connect("guest", 5056);
        cluster.Ask(guest, new JoinRandomRoom(2));
        // The redirect is taken while the seat is still free and is used only after the seat has
        // gone, which is the race under test.
        var redirect = guest.Last<Redirect>();

        // Before the guest arrives, a player of the room's own node takes the seat, and another opens a room.
        cluster.Ask(cluster.Connect("local", 5055), new JoinRandomRoom(2));
        var other = cluster.Connect("other", 5055);
        // The spare room has the same capacity of 2 that the guest asked for, so it fits the
        // request the ticket stands for.
        cluster.Ask(other, Create("Spare", capacity: 2));

        // The ticket names the first room, now full with host and local player. For a quick match
        // the node may seat its holder in another fitting room instead of failing.
        var seated = cluster.Follow(guest, redirect);
        Assert.Equal("Spare", seated.Last<JoinedRoom>().RoomName);
    }

    [Fact]
    public void A_request_the_lobby_answers_with_retry_is_asked_again_until_the_lobby_has_heard_the_nodes()
    {
        // The time span makes the lobby answer with retry for the first 1.5 seconds, while it
        // cannot yet know which rooms the nodes hold.
        using var cluster = new ClusterHarness(TimeSpan.FromSeconds(1.5), 5, 5);
        var host = cluster.Connect("host", 5055);
        cluster.Ask(host, Create());
        var guest = cluster.Connect("guest", 5056);

        // Asked at once the lobby would say "nothing", and the guest would open a second room beside the host's.
        guest.Clear();
        guest.Send(new JoinRandomRoom(4));
        // Either answer ends the wait, so a premature "no match" shows up at once as a missing
        // Redirect rather than after all 400 steps.
        cluster.RunUntil(() => guest.Has<Redirect>() || guest.Has<OperationFailed>(), maxSteps: 400);
        Assert.Equal(host.Last<JoinedRoom>().RoomName, guest.Last<Redirect>().Room);
        // The redirect may not come before this moment plus 1.5 seconds, the span given to the
        // harness.
        Assert.True(cluster.Clock.Now >= DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).AddSeconds(1.5));
    }

    /// <summary>
    /// Both nodes hold a fitting room and both are reported, so the lobby could offer either. The
    /// guest must become player 2 in the local one, without the second connection a redirect costs.
    /// </summary>
    [Fact]
    public void A_quick_match_stays_on_its_node_when_the_node_has_the_room()
    {
        using var cluster = new ClusterHarness(5, 5);
        cluster.Ask(cluster.Connect("remote", 5055), Create());
        cluster.Ask(cluster.Connect("local", 5056), Create());
        cluster.Heartbeats();

        var guest = cluster.Connect("guest", 5056);
        cluster.Ask(guest, new JoinRandomRoom(4));
        Assert.False(guest.Has<Redirect>());
        Assert.Equal(2, guest.Last<JoinedRoom>().LocalPlayer);
    }

    [Fact]
    public void A_create_on_a_full_node_makes_the_room_on_another_with_the_creators_settings_and_later_tickets_join_it()
    {
        // A limit of 0 makes the first node full from the start, so 5056 is the only place a room
        // can go.
        using var cluster = new ClusterHarness(0, 3);
        cluster.Heartbeats();
        var creator = cluster.Connect("creator", 5055);
        cluster.Ask(creator, Create(ttlMs: 2000));
        var redirect = creator.Last<Redirect>();
        Assert.Equal("mem:5056", redirect.Address);

        // Before the room exists or is reported, a quick match is already sent to it.
        var early = cluster.Connect("early", 5055);
        cluster.Ask(early, new JoinRandomRoom(4));
        Assert.Equal(redirect.Room, early.Last<Redirect>().Room);

        // The early guest arrives before the creator, so its ticket is the one that makes the
        // room. It never sent any settings, so the capacity of 4, the 2000 ms and the Mode of 3
        // checked below can only have come from the creator's request, by way of the ticket.
        var seatedEarly = cluster.Follow(early, early.Last<Redirect>());
        var seatedCreator = cluster.Follow(creator, redirect);
        var first = seatedEarly.Last<JoinedRoom>();
        Assert.Equal((redirect.Room, true, 4, 2000), (first.RoomName, first.Created, first.MaxPlayers, first.PlayerTtlMs));
        Assert.Equal(3f, first.Properties["Mode"]);
        // The creator comes second and simply joins: Created is false although it asked for the
        // room.
        Assert.Equal((redirect.Room, false), (seatedCreator.Last<JoinedRoom>().RoomName, seatedCreator.Last<JoinedRoom>().Created));
        Assert.Equal(1, cluster.Nodes[1].RoomCount);
    }

    [Fact]
    public void A_name_is_unique_across_the_nodes_and_a_join_by_name_finds_the_room_on_any_node()
    {
        using var cluster = new ClusterHarness(5, 5);
        cluster.Heartbeats();
        var owner = cluster.Connect("owner", 5055);
        cluster.Ask(owner, Create("Den"));
        Assert.Equal("Den", owner.Last<JoinedRoom>().RoomName);
        cluster.Heartbeats();

        // The rival's node holds no room of that name itself, so the refusal has to come from what
        // the lobby knows.
        var rival = cluster.Connect("rival", 5056);
        cluster.Ask(rival, Create("Den"));
        Assert.Equal(ErrorCode.NameTaken, rival.Last<OperationFailed>().Code);

        // The refusal leaves the rival connected, and the same connection can go on to join the
        // room by name.
        cluster.Ask(rival, new JoinRoom("Den"));
        Assert.Equal("Den", cluster.Follow(rival, rival.Last<Redirect>()).Last<JoinedRoom>().RoomName);

        var lost = cluster.Connect("lost", 5056);
        cluster.Ask(lost, new JoinRoom("Nowhere"));
        Assert.Equal((ErrorCode.RoomNotFound, "No room named Nowhere."), (lost.Last<OperationFailed>().Code, lost.Last<OperationFailed>().Text));
    }

    [Fact]
    public void A_player_who_left_a_room_on_another_node_takes_its_kept_seat_back_through_any_node()
    {
        using var cluster = new ClusterHarness(5, 5);
        var host = cluster.Connect("host", 5055);
        // The 60-second player lifetime keeps the guest's seat after it drops. With the default of
        // 0 there would be no seat to come back to.
        cluster.Ask(host, Create("Keep", ttlMs: 60_000));
        cluster.Heartbeats();
        var guest = cluster.Connect("guest", 5056);
        cluster.Ask(guest, new JoinRoom("Keep"));
        var seated = cluster.Follow(guest, guest.Last<Redirect>());
        var number = seated.LocalPlayer;
        // The connection is cut without a LeaveRoom, and the steps after it let the room's node
        // notice the loss before the player returns.
        seated.Transport.Disconnect();
        cluster.Run(20);

        // The token is what ties the new connection to the old seat. It is presented at 5056,
        // which does not hold the room, and must travel on with the redirect so that the same
        // player number is given back.
        var back = cluster.Connect("guest", 5056, token: seated.Token);
        cluster.Ask(back, new JoinRoom("Keep"));
        var rejoined = cluster.Follow(back, back.Last<Redirect>());
        Assert.Equal((number, true), (rejoined.LocalPlayer, rejoined.Last<JoinedRoom>().Rejoined));
    }

    /// <summary>
    /// Each row holds a label, a ticket factory and the expected error text. The tickets are built
    /// by a function because they need the clock and signer of a harness that exists only inside
    /// the test. Apart from the forged row, which uses a signer of its own, each row spoils one
    /// field of an otherwise good ticket: expiry 1 ms in the past instead of 5000 ms ahead, node
    /// n5056 instead of n5055, a named player, or run 0 instead of run 1.
    /// </summary>
    public static TheoryData<string, Func<ClusterHarness, TestClient, byte[]>, string> BadTickets() => new()
    {
        { "forged", (c, _) => new TicketSigner(new Dictionary<string, byte[]> { ["k1"] = new byte[32] }, "k1").Sign(new JoinTicket("t", "n5055", 1, "Den", "", false, [], c.Clock.Now.ToUnixTimeMilliseconds() + 5000)), "The join ticket is not valid." },
        { "expired", (c, _) => c.Signer.Sign(new JoinTicket("t", "n5055", 1, "Den", "", false, [], c.Clock.Now.ToUnixTimeMilliseconds() - 1)), "The join ticket has expired." },
        { "for another node", (c, _) => c.Signer.Sign(new JoinTicket("t", "n5056", 1, "Den", "", false, [], c.Clock.Now.ToUnixTimeMilliseconds() + 5000)), "The join ticket is for another server." },
        { "for another player", (c, _) => c.Signer.Sign(new JoinTicket("t", "n5055", 1, "Den", "0123456789ABCDEF0123456789ABCDEF", false, [], c.Clock.Now.ToUnixTimeMilliseconds() + 5000)), "The join ticket is for another player." },
        { "for an earlier run of the node", (c, _) => c.Signer.Sign(new JoinTicket("t", "n5055", 0, "Den", "", false, [], c.Clock.Now.ToUnixTimeMilliseconds() + 5000)), "The join ticket was made before this server restarted." },
    };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void A_bad_ticket_is_refused_with_a_clear_error_and_the_client_stays_connected(string what, Func<ClusterHarness, TestClient, byte[]> ticket, string text)
    {
        using var cluster = new ClusterHarness(5, 5);
        var owner = cluster.Connect("owner", 5055);
        cluster.Ask(owner, Create("Den"));
        var from = cluster.Connect("thief", 5056);

        // The redirect is made by hand, so the ticket reaches the node that holds Den without the
        // lobby having issued it.
        var arrived = cluster.Follow(from, new Redirect("mem:5055", "Den", ticket(cluster, from)), token: "");
        var refused = arrived.Last<OperationFailed>();
        Assert.Equal((ErrorCode.TicketRefused, text), (refused.Code, refused.Text));
        Assert.False(arrived.Disconnected, what);
        // Den's owner must not hear of a new player: the refusal has to come before anyone is
        // seated.
        Assert.Empty(owner.All<PlayerJoined>());
    }

    [Fact]
    public void A_ticket_is_single_use()
    {
        using var cluster = new ClusterHarness(5, 5);
        var owner = cluster.Connect("owner", 5055);
        cluster.Ask(owner, Create("Den"));
        cluster.Heartbeats();
        var guest = cluster.Connect("guest", 5056);
        cluster.Ask(guest, new JoinRoom("Den"));
        var redirect = guest.Last<Redirect>();
        Assert.True(cluster.Follow(guest, redirect).Has<JoinedRoom>());

        // The same redirect is used again while the ticket is still within its life, so only the
        // node's memory of used tickets can refuse it.
        var again = cluster.Follow(guest, redirect);
        Assert.Equal("The join ticket was used already.", again.Last<OperationFailed>().Text);
    }

    [Fact]
    public void A_ticket_used_before_its_node_restarted_is_refused_after_the_restart_and_a_fresh_one_works()
    {
        // The front door is full, so the lobby places every new room on the other node, which the ticket creates.
        using var cluster = new ClusterHarness(0, 5);
        cluster.Heartbeats();
        var creator = cluster.Connect("creator", 5055);
        cluster.Ask(creator, Create("Den"));
        var redirect = creator.Last<Redirect>();
        // Created is true, so this ticket is able to make a room. If the restarted node accepted
        // it again, Den would come back to life, which the room count of 0 further down rules out.
        Assert.True(cluster.Follow(creator, redirect).Last<JoinedRoom>().Created);
        cluster.Heartbeats();

        // The room's node restarts well within the ticket's life and has forgotten which tickets it took.
        cluster.Nodes[1].Dispose();
        // The new server takes the same port and the same place in Nodes, so the old redirect
        // still reaches it. Only the incarnation differs, and that is what the ticket is checked
        // against.
        cluster.Nodes[1] = cluster.StartNode(5056, 5, incarnation: 2);
        cluster.Heartbeats();
        var replay = cluster.Follow(creator, redirect);
        Assert.Equal((ErrorCode.TicketRefused, "The join ticket was made before this server restarted."),
            (replay.Last<OperationFailed>().Code, replay.Last<OperationFailed>().Text));
        Assert.False(replay.Disconnected);
        Assert.Equal(0, cluster.Nodes[1].RoomCount);

        // The lobby has heard the new run: the tickets it promises now name it.
        var again = cluster.Connect("again", 5055);
        cluster.Ask(again, Create("Den"));
        // The name is free again because the room went with the earlier run, so the fresh ticket
        // creates Den anew.
        var seated = cluster.Follow(again, again.Last<Redirect>());
        Assert.Equal(("Den", true), (seated.Last<JoinedRoom>().RoomName, seated.Last<JoinedRoom>().Created));
        Assert.Equal(1, cluster.Nodes[1].RoomCount);
    }

    [Fact]
    public void A_lone_server_takes_no_tickets()
    {
        using var harness = new ServerHarness();
        var client = harness.Open("x");
        // TicketHello takes the place of the plain Hello as the client's first message. A server
        // outside a cluster must answer it with an error of its own.
        client.Send(new TicketHello(new Hello("1.0", "x", "eu", ""), [1, 2, 3]));
        harness.RunUntil(() => client.Has<OperationFailed>());
        Assert.Equal((ErrorCode.TicketRefused, "This server takes no join tickets."), (client.Last<OperationFailed>().Code, client.Last<OperationFailed>().Text));
    }

    [Fact]
    public void The_lobby_members_of_one_node_see_the_rooms_of_the_others_come_and_go()
    {
        using var cluster = new ClusterHarness(5, 5);
        var watcher = cluster.Connect("watcher", 5056);
        watcher.Send(new JoinLobby());
        var host = cluster.Connect("host", 5055);
        cluster.Ask(host, Create("Far"));
        cluster.Heartbeats();
        cluster.Heartbeats();
        Assert.Contains(watcher.All<RoomListUpdate>().SelectMany(u => u.Entries), e => e is { Name: "Far", Removed: false, PlayerCount: 1 });

        // The host was the only player, so its leaving empties the room and the watcher's list has
        // to drop it.
        host.Send(new LeaveRoom(false));
        cluster.Heartbeats();
        cluster.Heartbeats();
        // The client keeps every update it received, including the one that announced the room, so
        // only the last entry for Far tells its present state.
        Assert.True(watcher.All<RoomListUpdate>().SelectMany(u => u.Entries).Last(e => e.Name == "Far").Removed);
    }

    [Fact]
    public void A_dead_node_is_left_out_of_quick_matches_within_three_seconds()
    {
        using var cluster = new ClusterHarness(5, 5, 5);
        cluster.Ask(cluster.Connect("doomed", 5055), Create());
        cluster.Heartbeats();
        // The node is disposed and also taken out of the list, so the harness stops driving it.
        // From here on Nodes[0] is the server at 5056.
        cluster.Nodes[0].Dispose();
        cluster.Nodes.RemoveAt(0);
        // The 300 steps of 10 ms make up the three seconds in the test's name. After them the dead
        // node's room must no longer be offered, so the guest gets "no match" and not a redirect
        // to an address that does not answer.
        cluster.Run(300);

        var guest = cluster.Connect("guest", 5056);
        cluster.Ask(guest, new JoinRandomRoom(4));
        Assert.Equal(ErrorCode.NoMatchFound, guest.Last<OperationFailed>().Code);
    }
}

public sealed class UnreachableLobbyTests
{
    /// <summary>A lobby whose every call fails, as one does whose silo is gone and whose calls time out.</summary>
    sealed class DeadLobby : ILobbyDirectory
    {
        /// <summary>
        /// The failure comes as a faulted task and not as an exception thrown by the call itself,
        /// so the server meets it where it takes the result.
        /// </summary>
        static Task<T> Gone<T>() => Task.FromException<T>(new TimeoutException("no answer"));
        public Task<LobbyAnswer> QuickMatchAsync(QuickMatchRequest request) => Gone<LobbyAnswer>();
        public Task<LobbyAnswer> JoinNamedAsync(JoinNamedRequest request) => Gone<LobbyAnswer>();
        public Task<LobbyAnswer> CreateAsync(CreateRequest request) => Gone<LobbyAnswer>();
        public Task<ListedRoom[]?> ListAsync(string fromNode) => Gone<ListedRoom[]?>();
        public Task<bool> HeartbeatAsync(NodeReport report) => Gone<bool>();
    }

    /// <summary>
    /// The expected code depends on what a node can decide alone. A quick match may end in "no
    /// match", but a name cannot be checked against other nodes, so both named requests report the
    /// lobby as unavailable. ErrorCode.None marks the row that must succeed.
    /// </summary>
    public static TheoryData<string, Message, ErrorCode> Requests() => new()
    {
        { "quick match", new JoinRandomRoom(4), ErrorCode.NoMatchFound },
        { "join by name", new JoinRoom("Den"), ErrorCode.LobbyUnavailable },
        { "create by name", new CreateRoom("Den", 4, RoomFlags.Open | RoomFlags.Visible, 0, [], []), ErrorCode.LobbyUnavailable },
        { "create without a name", new CreateRoom("", 4, RoomFlags.Open | RoomFlags.Visible, 0, [], []), ErrorCode.None },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Without_the_lobby_a_node_still_answers_every_request_from_what_it_holds(string what, Message request, ErrorCode expected)
    {
        var network = new Protocol.Transport.InMemory.InMemoryNetwork(3);
        // MaxRooms is 0, so this node counts as full and would normally have the lobby place a new
        // room elsewhere. The unnamed create must still end in a room here once that call fails.
        using var server = new RoomServer(network.CreateServer(5055), new RoomServerOptions
        {
            Cluster = new ClusterNodeOptions
            {
                Directory = new DeadLobby(),
                Node = "n",
                Address = "mem:5055",
                Tickets = new TicketSigner(new Dictionary<string, byte[]> { ["k"] = new byte[32] }, "k"),
                MaxRooms = 0,
            },
        });
        var client = new TestClient("c", network.CreateClient());
        client.Transport.Connect("mem", 5055);
        // The order matters within a step: time moves first, then the server handles what has
        // arrived by then, and the client polls last to see the answers.
        void Step(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                network.Advance(TimeSpan.FromMilliseconds(10));
                server.Update(network.Now);
                client.Poll();
            }
        }
        Step(5);
        client.Send(new Hello("1.0", "c", "eu", ""));
        client.Send(request);
        Step(20);

        if (expected == ErrorCode.None)
            Assert.True(client.Has<JoinedRoom>(), what);
        else
            Assert.Equal(expected, client.Last<OperationFailed>().Code);
        // A failed call must be taken off the count as well, or waiting requests would pile up
        // while the lobby is away.
        Assert.Equal(0, server.LobbyCallsWaiting);
    }
}
