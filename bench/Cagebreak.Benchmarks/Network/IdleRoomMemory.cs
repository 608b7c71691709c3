using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.Server;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// What an idle room costs the server: rooms with one or two players sit on a room server over the
/// in-memory network, and the managed heap is measured (after full collections) before and after a batch
/// of them is added. The marginal figure leaves out what any server holds once (code, statics, the first
/// growth of its tables) and keeps everything that grows with the rooms: sessions, seats, properties, the
/// transport's connection state and the list entries.
/// </summary>
public static class IdleRoomMemory
{
    const int Port = 5055;
    static readonly TimeSpan Step = TimeSpan.FromMilliseconds(10);

    /// <summary>One player's end: it reads nothing but the replies it waits for and keeps no messages.</summary>
    sealed class Player(ITransportClient transport) : ITransportHandler
    {
        public ITransportClient Transport { get; } = transport;
        public bool Welcomed { get; private set; }
        public bool Seated { get; private set; }

        public void OnConnected(ConnectionId connection) { }

        public void OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
        {
            switch ((MessageKind)data[0])
            {
                case MessageKind.Welcome:
                    Welcomed = true;
                    break;
                case MessageKind.JoinedRoom:
                    Seated = true;
                    break;
                case MessageKind.OperationFailed or MessageKind.DisconnectNotice:
                    throw new InvalidOperationException($"The server refused a bench player: {MessageCodec.DecodeFromServer(data, ProtocolLimits.Default)}");
            }
        }

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data) =>
            throw new InvalidOperationException($"A bench player was disconnected ({cause}).");
    }

    sealed class Bed
    {
        readonly List<Player> _players = [];
        readonly Protocol.Codec.PacketWriter _writer = new();
        int _rooms;

        public Bed()
        {
            Network = new InMemoryNetwork(1);
            Server = new RoomServer(Network.CreateServer(Port), new RoomServerOptions { Seed = 1 });
        }

        public InMemoryNetwork Network { get; }
        public RoomServer Server { get; }

        void Run(Func<bool> done)
        {
            for (var i = 0; i < 1000; i++)
            {
                Network.Advance(Step);
                Server.Update(Network.Now);
                foreach (var player in _players)
                    player.Transport.Poll(player);
                if (done())
                    return;
            }
            throw new InvalidOperationException("The rooms did not fill within 1,000 steps.");
        }

        void Send(Player player, Message message)
        {
            _writer.Reset();
            MessageCodec.Encode(message, _writer);
            player.Transport.Send(_writer.WrittenSpan, Channel.ReliableOrdered);
        }

        /// <summary>Adds <paramref name="count"/> rooms of <paramref name="playersPerRoom"/>, each created by its first player and joined by the rest, as a match would.</summary>
        public void AddRooms(int count, int playersPerRoom)
        {
            var batch = new List<Player>();
            for (var i = 0; i < count * playersPerRoom; i++)
            {
                var player = new Player(Network.CreateClient());
                player.Transport.Connect("localhost", Port);
                batch.Add(player);
                _players.Add(player);
            }
            Run(() => batch.TrueForAll(p => p.Transport.State == ClientState.Connected));
            for (var i = 0; i < batch.Count; i++)
                Send(batch[i], new Hello("1.0", $"Player{_players.Count - batch.Count + i}####{1000 + (i % 9000)}", "eu", ""));
            Run(() => batch.TrueForAll(p => p.Welcomed));

            var names = new string[count];
            for (var r = 0; r < count; r++)
            {
                names[r] = $"room-{_rooms++}";
                // The settings a match room carries: its mode and size, listed in the lobby.
                Send(batch[r * playersPerRoom], new CreateRoom(names[r], 4, RoomFlags.Open | RoomFlags.Visible, 0,
                    new() { ["Mode"] = 1f, ["MaxPlayers"] = 4f, ["Difficulty"] = 2 }, ["Mode"]));
            }
            Run(() => Enumerable.Range(0, count).All(r => batch[r * playersPerRoom].Seated));
            for (var r = 0; r < count; r++)
            {
                for (var p = 1; p < playersPerRoom; p++)
                    Send(batch[(r * playersPerRoom) + p], new JoinRoom(names[r]));
            }
            Run(() => batch.TrueForAll(p => p.Seated));
            // Let every notice and acknowledgement settle so nothing in flight is counted as a room's.
            for (var i = 0; i < 10; i++)
                Run(() => true);
        }
    }

    static long Heap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Measures rooms of one and of two players; prints the figures and returns 0.</summary>
    public static int Run(int rooms)
    {
        Console.WriteLine($"Idle rooms on a room server over the in-memory network; {rooms} rooms per measurement, after a warm-up batch of {rooms / 4}.");
        Console.WriteLine("Heap figures are retained bytes after full compacting collections, marginal per room (batch minus warm-up state).");
        Console.WriteLine("Included: the server's sessions, seats, room and property tables, and each connection's in-memory transport state (its link and queues); the bench's own player stubs (about 40 bytes each with their list entry) are counted too, so the figure errs high.");
        Console.WriteLine();
        Console.WriteLine("| players per room | retained per room | allocated per room while filling |");
        Console.WriteLine("|---|---|---|");
        var worst = 0.0;
        foreach (var playersPerRoom in new[] { 1, 2 })
        {
            var bed = new Bed();
            bed.AddRooms(Math.Max(1, rooms / 4), playersPerRoom);
            var before = Heap();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            bed.AddRooms(rooms, playersPerRoom);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var after = Heap();
            var perRoom = (after - before) / (double)rooms;
            worst = Math.Max(worst, perRoom);
            Console.WriteLine($"| {playersPerRoom} | {perRoom / 1024:F2} KB ({perRoom:F0} B) | {allocated / (double)rooms / 1024:F1} KB |");
            GC.KeepAlive(bed);
            bed.Server.Dispose();
        }
        Console.WriteLine();
        Console.WriteLine($"Target: at most 64 KB per idle room. Worst measured: {worst / 1024:F2} KB: {(worst <= 64 * 1024 ? "met" : "NOT met")}.");
        return 0;
    }
}
