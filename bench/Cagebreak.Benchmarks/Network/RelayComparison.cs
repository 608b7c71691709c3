using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server;

namespace Cagebreak.Benchmarks.Network;

/// <summary>
/// Our room server against a raw LiteNetLib relay, side by side in one run: rooms of one sender and N
/// receivers, the sender streaming 64-byte reliable-ordered remote calls stamped with the send time, the
/// server on one thread pumped in a loop, the clients in child processes of this bench (or, on request, on
/// other threads of this one). Both servers face the same clients (our UDP client transport), the same
/// offered rate and the same windows.
/// </summary>
public static partial class RelayComparison
{
    const string ConnectionKey = "bench";
    const int PacketBytes = 64;
    const int ViewId = 5;
    const string Method = "RPC_Bench";
    const byte RawMarker = 0x01;
    const int RawStampOffset = 8;
    static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);
    static readonly TimeSpan Drain = TimeSpan.FromSeconds(1);
    static readonly TimeSpan SetupTimeout = TimeSpan.FromSeconds(60);

    public sealed class Settings
    {
        public double Seconds { get; init; } = 10;
        public int Rooms { get; init; } = 100;
        public int Receivers { get; init; } = 6;
        public double[] Rates { get; init; } = [70_000];
        public int ClientThreads { get; init; } = 8;
        public int Rounds { get; init; } = 1;
        public string? Only { get; init; }

        /// <summary>Runs the clients on threads of the server's process, as the bench first did; by default they run in child processes.</summary>
        public bool InProcess { get; init; }

        /// <summary>Child processes the rooms are shared out over; <see cref="ClientThreads"/> is split between them.</summary>
        public int ClientProcesses { get; init; } = 2;

        /// <summary>Keeps the server thread on a CPU of its own and the client processes off it (Linux).</summary>
        public bool Pin { get; init; }

        /// <summary>The server thread's CPU when pinned; by default the last one.</summary>
        public int ServerCpu { get; init; } = CpuPinning.ServerCpu;

        /// <summary>The client processes' CPUs when pinned ("0-7"); by default every CPU but the server's.</summary>
        public string ClientCpus { get; init; } = CpuPinning.ClientCpus;

        /// <summary>
        /// When above zero, the server starts a pass at most every this many milliseconds and sleeps between them
        /// instead of spinning, so its thread's CPU time is the cost of its work rather than of waiting for it.
        /// </summary>
        public double ServerPassMs { get; init; }

        /// <summary>The receive buffer our server asks for its socket; null keeps its own default (0 or less keeps the library's 1 MB, as before it asked).</summary>
        public int? OurReceiveBufferBytes { get; init; }

        /// <summary>Most datagrams our server reads per poll; null keeps its own default (0 reads until the socket is empty, as before).</summary>
        public int? OurReceivePerPoll { get; init; }

        /// <summary>When above zero, the raw relay asks for this socket receive buffer too (by default it keeps the library's 1 MB).</summary>
        public int RawReceiveBufferBytes { get; init; }

        /// <summary>Sums the runtime's allocation samples by type in the server's process (slows it: not for the speed figures).</summary>
        public bool AllocTypes { get; init; }

        /// <summary>
        /// Counts the datagrams each server's socket sends and receives inside the window (the library's statistics,
        /// one atomic add per datagram), so the two can be compared by what they ask of the kernel per call.
        /// </summary>
        public bool Datagrams { get; init; }
    }

    enum Kind
    {
        Raw,
        Ours,
    }

    enum Phase
    {
        Connect,
        Create,
        Join,
        Send,
        Drain,
        Stop,
    }

    /// <summary>The bytes a sender sends and where the send time sits in them and in what the receivers get.</summary>
    sealed class Packets
    {
        public Packets(Kind kind)
        {
            if (kind == Kind.Raw)
            {
                Request = new byte[PacketBytes];
                Request[0] = RawMarker;
                RequestStampOffset = RelayStampOffset = RawStampOffset;
                RelayBytes = PacketBytes;
                return;
            }
            const long Sentinel = 0x1122334455667788;
            var bare = MessageCodec.EncodeToArray(Call(Sentinel, 0));
            var padding = PacketBytes - bare.Length;
            Request = MessageCodec.EncodeToArray(Call(Sentinel, padding));
            if (Request.Length != PacketBytes)
                throw new InvalidOperationException($"The bench call is {Request.Length} bytes, not {PacketBytes}.");
            var relay = MessageCodec.EncodeToArray(new RpcRelay(1, ViewId, Method, [Sentinel, new byte[padding]]));
            RelayBytes = relay.Length;
            RequestStampOffset = Find(Request, Sentinel);
            RelayStampOffset = Find(relay, Sentinel);
        }

        public byte[] Request { get; }
        public int RequestStampOffset { get; }
        public int RelayStampOffset { get; }
        public int RelayBytes { get; }

        static RpcRequest Call(long stamp, int padding) => new(RpcTarget.Others, 0, false, ViewId, Method, [stamp, new byte[padding]]);

        static int Find(byte[] packet, long value)
        {
            Span<byte> bytes = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
            var at = packet.AsSpan().IndexOf(bytes);
            return at >= 0 ? at : throw new InvalidOperationException("The send time is not in the packet.");
        }
    }

    /// <summary>What one client thread saw; only that thread writes it.</summary>
    sealed class ThreadStats
    {
        public LatencyHistogram Latency { get; } = new();
        public long Iterations { get; set; }
        public long IterationsInWindow { get; set; }
        public long CheckFailures { get; set; }
        public string? Error { get; set; }

        /// <summary>Time between the starts of successive loops inside the window: how promptly this thread served its clients.</summary>
        public LatencyHistogram LoopGaps { get; } = new();
        public double LongestGapMs { get; set; }

        /// <summary>Bytes this thread allocated inside the window (its clients' transports included).</summary>
        public long WindowAllocated { get; set; }
        public long AllocatedAtOpen { get; set; } = -1;
        public bool WindowClosed { get; set; }

        /// <summary>Window time lost in gaps longer than <see cref="StallMs"/>: every message for this thread's clients waited through them.</summary>
        public double StalledMs { get; set; }
    }

    /// <summary>A loop gap longer than this counts as a stall (a healthy loop takes well under a millisecond).</summary>
    const double StallMs = 5;

    /// <summary>State shared by one load generator's threads and, in its process, the server thread; the main thread moves the phase.</summary>
    sealed class Shared(Kind kind, int receivers, double ratePerSender)
    {
        volatile int _phase;

        public Kind Kind { get; } = kind;
        public int Receivers { get; } = receivers;
        public double RatePerSender { get; } = ratePerSender;
        public Packets Packets { get; } = new(kind);
        public int Port { get; set; }
        public long SendStart { get; set; }
        public long WindowStart { get; set; }
        public long WindowEnd { get; set; }

        public Phase Phase
        {
            get => (Phase)_phase;
            set => _phase = (int)value;
        }
    }

    sealed class Client(Shared shared, int room, bool isSender, ThreadStats stats) : ITransportHandler
    {
        readonly PacketWriter _writer = new();
        readonly byte[] _packet = (byte[])shared.Packets.Request.Clone();
        long _delivered;

        public LiteNetClientTransport Transport { get; } = new(new LiteNetSettings { ConnectionKey = ConnectionKey });
        public int Room { get; } = room;
        public bool IsSender { get; } = isSender;
        public bool Connected { get; private set; }
        public bool Welcomed { get; private set; }
        public bool Seated { get; private set; }
        public bool Asked { get; set; }
        public long Sent { get; private set; }
        public long SentInWindow { get; private set; }

        public void Send(Message message)
        {
            _writer.Reset();
            MessageCodec.Encode(message, _writer);
            Transport.Send(_writer.WrittenSpan, Channel.ReliableOrdered);
        }

        public void SendDue(long now)
        {
            var due = (long)(Stopwatch.GetElapsedTime(shared.SendStart, now).TotalSeconds * shared.RatePerSender);
            // A thread that fell behind catches up in small steps rather than one burst.
            for (var burst = 0; Sent < due && burst < 32; burst++)
            {
                var stamp = Stopwatch.GetTimestamp();
                BinaryPrimitives.WriteInt64LittleEndian(_packet.AsSpan(shared.Packets.RequestStampOffset), stamp);
                Transport.Send(_packet, Channel.ReliableOrdered);
                Sent++;
                if (stamp >= shared.WindowStart && stamp < shared.WindowEnd)
                    SentInWindow++;
            }
        }

        public void OnConnected(ConnectionId connection)
        {
            Connected = true;
            if (shared.Kind == Kind.Ours)
            {
                Send(new Hello("1.0", $"bench{Room}", "eu", ""));
                return;
            }
            Span<byte> join = stackalloc byte[5];
            join[0] = RawRelayServer.JoinMarker;
            BinaryPrimitives.WriteInt32LittleEndian(join[1..], Room);
            Transport.Send(join, Channel.ReliableOrdered);
        }

        public void OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
        {
            var packets = shared.Packets;
            var isRelay = shared.Kind == Kind.Raw ? data[0] == RawMarker : data[0] == (byte)MessageKind.RpcRelay;
            if (isRelay && data.Length == packets.RelayBytes)
            {
                var stamp = BinaryPrimitives.ReadInt64LittleEndian(data[packets.RelayStampOffset..]);
                if (stamp < shared.WindowStart || stamp >= shared.WindowEnd)
                    return;
                var now = Stopwatch.GetTimestamp();
                stats.Latency.Record((long)Stopwatch.GetElapsedTime(stamp, now).TotalMicroseconds);
                // Now and then the whole message is decoded, so a relay that garbles what it forwards cannot pass.
                if (shared.Kind == Kind.Ours && (++_delivered & 1023) == 0 && !IsIntact(data, stamp))
                    stats.CheckFailures++;
                return;
            }
            if (shared.Kind == Kind.Raw)
            {
                // The raw relay acknowledges the join, so the load generator knows when every seat is taken.
                if (data.Length == 1 && data[0] == RawRelayServer.JoinMarker)
                    Seated = true;
                return;
            }
            switch (MessageCodec.DecodeFromServer(data, ProtocolLimits.Default))
            {
                case Welcome:
                    Welcomed = true;
                    break;
                case JoinedRoom:
                    Seated = true;
                    break;
                case OperationFailed or DisconnectNotice:
                    stats.Error ??= $"room {Room}: {MessageCodec.DecodeFromServer(data, ProtocolLimits.Default)}";
                    break;
            }
        }

        static bool IsIntact(ReadOnlySpan<byte> data, long stamp) =>
            MessageCodec.DecodeFromServer(data, ProtocolLimits.Default) is RpcRelay { Sender: 1, ViewId: ViewId, Method: Method } relay
            && relay.Args is [long sent, byte[]] && sent == stamp;

        public void OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data)
        {
            Connected = false;
            if (shared.Phase < Phase.Stop)
                stats.Error ??= $"room {Room}: disconnected ({cause})";
        }
    }

    sealed record Result(Kind Kind, double InPerSecond, double OutPerSecond, double DeliveredFraction, double P50Ms, double P99Ms,
        double ServerLoopsPerSecond, double ClientLoopsPerSecond, long CheckFailures, WindowGc Gc, Stalls Stalls, ClientGc ClientGc, ServerCpu Cpu,
        Datagrams? Datagrams);

    /// <summary>
    /// What the server's socket carried inside the window, per call in: datagrams sent and received, and the bytes of
    /// an average datagram sent (how well the library merged the relays and acknowledgements of one pass).
    /// </summary>
    sealed record Datagrams(double SentPerCall, double ReceivedPerCall, double BytesPerSent, double SentPerPass, double ReceivedPerPass);

    /// <summary>The library's counters of one server's socket at one instant.</summary>
    readonly record struct DatagramMark(long Sent, long Received, long BytesSent)
    {
        public static DatagramMark Take(LiteNetLib.LiteNetManager? manager) =>
            manager is { EnableStatistics: true, Statistics: var s } ? new(s.PacketsSent, s.PacketsReceived, s.BytesSent) : default;
    }

    /// <summary>
    /// How promptly the threads ran inside the window: the slowest client thread's loop gap p99 and longest gap,
    /// the most window time any client thread lost in stalls, and the server's pass p99, longest pass and stalls.
    /// A round whose clients stalled measures the load generator, not the server.
    /// </summary>
    sealed record Stalls(double ClientBytesPerMessage, double ClientGapP99Ms, double ClientLongestMs, double ClientStalledMs, double ServerPassP99Ms, double ServerLongestMs, double ServerStalledMs)
    {
        public double ClientStalledFraction(double windowSeconds) => ClientStalledMs / (windowSeconds * 1000);
    }

    /// <summary>
    /// What the garbage collector did during the window: bytes the server thread allocated per relayed message
    /// (a relay that allocates per message pays for it in pauses), and the process-wide collections and pause time.
    /// </summary>
    sealed record WindowGc(double ServerBytesPerMessage, int Gen0, int Gen1, int Gen2, double PauseMs);

    /// <summary>The server thread's allocation and CPU time and the process's collection counts at one instant.</summary>
    readonly record struct GcMark(long ThreadBytes, int Gen0, int Gen1, int Gen2, TimeSpan Pause, TimeSpan CpuUser, TimeSpan CpuSystem, long Wall, long SocketDrops,
        DatagramMark Datagrams, TimeSpan Waited)
    {
        /// <param name="port">The server's port, whose socket drops are counted; 0 counts none (a client process).</param>
        /// <param name="manager">The server's library manager, whose datagram counters are read when it keeps them.</param>
        public static GcMark Take(int port = 0, LiteNetLib.LiteNetManager? manager = null)
        {
            var drops = port > 0 ? UdpDrops.At(port) : 0;
            var (user, system) = ThreadCpu.Now();
            return new(GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0), GC.CollectionCount(1),
                GC.CollectionCount(2), GC.GetTotalPauseDuration(), user, system, Stopwatch.GetTimestamp(), drops, DatagramMark.Take(manager),
                ThreadCpu.Waited());
        }
    }

    /// <summary>
    /// The server thread's own CPU time inside the window per message received (a call relayed to every receiver),
    /// user and kernel apart, and the share of the window it was on a CPU. A spinning server is on a CPU all the
    /// time whatever its load, so the per-message figures mean the work's cost only for a paced server (busy under 100 %).
    /// Waited is the share of the window the thread was ready to run but another program had its CPU.
    /// </summary>
    sealed record ServerCpu(double UserMicrosecondsPerMessage, double SystemMicrosecondsPerMessage, double Busy, long SocketDrops, double Waited)
    {
        public double MicrosecondsPerMessage => UserMicrosecondsPerMessage + SystemMicrosecondsPerMessage;
    }

    /// <summary>Runs every rate for both servers, prints the table, and returns 0 when the run completed.</summary>
    public static int Run(Settings settings)
    {
        Console.WriteLine($"Relay: {settings.Rooms} rooms x (1 sender + {settings.Receivers} receivers), {PacketBytes}-byte reliable-ordered remote calls,");
        Console.WriteLine($"{settings.Seconds:F0} s measured after a {Warmup.TotalSeconds:F0} s warm-up, {Drain.TotalSeconds:F0} s drain; {settings.Rounds} round(s) per rate, raw first in odd rounds, ours first in even ones.");
        Console.WriteLine($"Server: one thread, LiteNetLib manual mode on 127.0.0.1, pumped in a loop. Clients: {settings.Rooms * (1 + settings.Receivers)} LiteNetLib connections (our client transport) on");
        Console.WriteLine(settings.InProcess
            ? $"{settings.ClientThreads} other threads of this process, so both servers share their process and garbage collector with their load."
            : $"{Math.Max(1, settings.ClientThreads / settings.ClientProcesses) * Math.Clamp(settings.ClientProcesses, 1, settings.Rooms)} threads in {Math.Clamp(settings.ClientProcesses, 1, settings.Rooms)} child process(es) of their own; the server's process holds only the server.");
        if (settings.Pin)
            Console.WriteLine($"Pinned: the server thread on CPU {settings.ServerCpu}, the client processes on CPUs {settings.ClientCpus}.");
        if (settings.ServerPassMs > 0)
            Console.WriteLine($"Paced: the server starts a pass at most every {settings.ServerPassMs:0.###} ms and sleeps in between (a pass that runs longer is followed at once).");
        Console.WriteLine("Our server's per-client rate limit is raised to 1,000,000/s for the bench (the default 300/s would throttle the senders),");
        Console.WriteLine("and its send backlog cap to 1,000,000 packets (raw keeps none; past saturation the default 4,096 closes receivers and ends the run).");
        Console.WriteLine("Counted: messages sent inside the window and delivered by the end of the drain; latency = receive time - send time stamped in the payload (Stopwatch).");
        Console.WriteLine("GC: server alloc B/msg = bytes the server thread allocated inside the window / messages relayed (delivered) from it;");
        Console.WriteLine(settings.InProcess
            ? "gen0/gen1/gen2 collections and GC pause are process-wide (clients included) inside the window."
            : "gen0/gen1/gen2 collections and GC pause are the server process's inside the window; the clients' are in the stall table (worst child process).");
        Console.WriteLine();
        var results = new List<(double Rate, int Round, Result Raw, Result Ours)>();
        foreach (var rate in settings.Rates)
        {
            for (var round = 1; round <= settings.Rounds; round++)
            {
                if (settings.Only is { } only)
                {
                    var kind = only == "raw" ? Kind.Raw : Kind.Ours;
                    Print(rate, round, RunOne(kind, settings, rate));
                    continue;
                }
                // The order alternates, so a machine that gets busier or quieter during the run favours neither.
                Result raw, ours;
                if (round % 2 == 1)
                {
                    raw = RunOne(Kind.Raw, settings, rate);
                    Print(rate, round, raw);
                    ours = RunOne(Kind.Ours, settings, rate);
                    Print(rate, round, ours);
                }
                else
                {
                    ours = RunOne(Kind.Ours, settings, rate);
                    Print(rate, round, ours);
                    raw = RunOne(Kind.Raw, settings, rate);
                    Print(rate, round, raw);
                }
                results.Add((rate, round, raw, ours));
            }
        }
        Console.WriteLine();
        Console.WriteLine("| offered in/s | round | server | in/s | relayed out/s | delivered | p50 ms | p99 ms | server loops/s | client loops/s per thread | server alloc B/msg | gen0/gen1/gen2 | GC pause ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (rate, round, raw, ours) in results)
        {
            Console.WriteLine(Row(rate, round, raw));
            Console.WriteLine(Row(rate, round, ours));
        }
        Console.WriteLine();
        Console.WriteLine($"Stalls: a client thread's loop gap or the server's pass counts as a stall above {StallMs:F0} ms; \"stalled\" is the window time lost in them");
        Console.WriteLine("(client: the worst of the client threads). A round where a client thread stalled measures the load generator as much as the server.");
        Console.WriteLine();
        Console.WriteLine("| offered in/s | round | server | client alloc B/msg | client loop gap p99 / longest ms | client stalled ms | server pass p99 / longest ms | server stalled ms | client gen0/gen1/gen2, GC pause ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (rate, round, raw, ours) in results)
        {
            Console.WriteLine(StallRow(rate, round, raw));
            Console.WriteLine(StallRow(rate, round, ours));
        }
        Console.WriteLine();
        Console.WriteLine("Server CPU: the server thread's own CPU time inside the window (getrusage, user + kernel) per message in; busy = that time / the window;");
        Console.WriteLine("waited = the time it was ready to run but another program had its CPU (schedstat) / the window.");
        Console.WriteLine("With a spinning server (no --server-pass-ms) busy is ~100 % at any load and the per-message figure is only the rate's inverse.");
        Console.WriteLine();
        Console.WriteLine("Socket drops: datagrams the kernel dropped inside the window at the server's port for want of room in its receive buffer.");
        Console.WriteLine();
        Console.WriteLine("| offered in/s | round | server | CPU us/msg in | user | kernel | busy | waited for its CPU | server loops/s | socket drops |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (rate, round, raw, ours) in results)
        {
            Console.WriteLine(CpuRow(rate, round, raw));
            Console.WriteLine(CpuRow(rate, round, ours));
        }
        Console.WriteLine();
        Console.WriteLine("| offered in/s | round | out/s ours / raw | p50 ours / raw | p99 ours / raw | CPU/msg ours / raw | clients kept up in both |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (rate, round, raw, ours) in results)
        {
            Console.WriteLine($"| {rate:N0} | {round} | {ours.OutPerSecond / raw.OutPerSecond:F2} | " +
                $"{ours.P50Ms / raw.P50Ms:F2} | {ours.P99Ms / raw.P99Ms:F2} | {ours.Cpu.MicrosecondsPerMessage / raw.Cpu.MicrosecondsPerMessage:F3} | " +
                $"{(KeptUp(raw, settings) && KeptUp(ours, settings) ? "yes" : "no")} |");
        }
        if (settings.Rounds > 1)
        {
            Console.WriteLine();
            Console.WriteLine("Medians over the rounds:");
            Console.WriteLine();
            Console.WriteLine("| offered in/s | server | relayed out/s | p50 ms | p99 ms | out/s ours / raw | p50 ours / raw | p99 ours / raw |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (var group in results.GroupBy(r => r.Rate))
            {
                var raws = group.Select(r => r.Raw).ToList();
                var ourss = group.Select(r => r.Ours).ToList();
                Console.WriteLine($"| {group.Key:N0} | raw LiteNetLib | {Median(raws, r => r.OutPerSecond):N0} | {Median(raws, r => r.P50Ms):F2} | {Median(raws, r => r.P99Ms):F2} | | | |");
                Console.WriteLine($"| {group.Key:N0} | RoomServer | {Median(ourss, r => r.OutPerSecond):N0} | {Median(ourss, r => r.P50Ms):F2} | {Median(ourss, r => r.P99Ms):F2} | " +
                    $"{Median(ourss, r => r.OutPerSecond) / Median(raws, r => r.OutPerSecond):F2} | {Median(ourss, r => r.P50Ms) / Median(raws, r => r.P50Ms):F2} | " +
                    $"{Median(ourss, r => r.P99Ms) / Median(raws, r => r.P99Ms):F2} |");
            }
            // A ratio of medians pairs rounds that did not run side by side; the median of each round's own ratio
            // compares the two servers under the same conditions and shrugs off one odd round on either side.
            Console.WriteLine();
            Console.WriteLine("Median of the per-round ratios (each round's ours / raw, then the median over the rounds):");
            Console.WriteLine();
            Console.WriteLine("| offered in/s | rounds | median out/s ratio | median p50 ratio | median p99 ratio | median CPU/msg ratio |");
            Console.WriteLine("|---|---|---|---|---|---|");
            foreach (var group in results.GroupBy(r => r.Rate))
            {
                var rounds = group.ToList();
                Console.WriteLine($"| {group.Key:N0} | {rounds.Count} | {Median(rounds.ConvertAll(r => r.Ours.OutPerSecond / r.Raw.OutPerSecond)):F2} | " +
                    $"{Median(rounds.ConvertAll(r => r.Ours.P50Ms / r.Raw.P50Ms)):F2} | {Median(rounds.ConvertAll(r => r.Ours.P99Ms / r.Raw.P99Ms)):F2} | " +
                    $"{Median(rounds.ConvertAll(r => r.Ours.Cpu.MicrosecondsPerMessage / r.Raw.Cpu.MicrosecondsPerMessage)):F3} |");
            }
            // The same, over the rounds in which neither run's load generator stalled: the comparison the target is about.
            Console.WriteLine();
            Console.WriteLine($"The same over the rounds whose client threads kept up in both runs (no client thread stalled more than {KeptUpFraction:P0} of the window):");
            Console.WriteLine();
            Console.WriteLine("| offered in/s | rounds kept up | median out/s ratio | median p50 ratio | median p99 ratio |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach (var group in results.GroupBy(r => r.Rate))
            {
                var rounds = group.Where(r => KeptUp(r.Raw, settings) && KeptUp(r.Ours, settings)).ToList();
                if (rounds.Count == 0)
                {
                    Console.WriteLine($"| {group.Key:N0} | 0 of {group.Count()} | | | |");
                    continue;
                }
                Console.WriteLine($"| {group.Key:N0} | {rounds.Count} of {group.Count()} | {Median(rounds.ConvertAll(r => r.Ours.OutPerSecond / r.Raw.OutPerSecond)):F2} | " +
                    $"{Median(rounds.ConvertAll(r => r.Ours.P50Ms / r.Raw.P50Ms)):F2} | {Median(rounds.ConvertAll(r => r.Ours.P99Ms / r.Raw.P99Ms)):F2} |");
            }
        }
        Console.WriteLine();
        if (ClockChecks > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"Clock check: {ClockChecks} times a child process's Stopwatch reading fell between this process's readings before and after asking it " +
                $"(longest round trip {WorstClockRoundTripMs:F2} ms, the bound on any offset); Stopwatch frequency {Stopwatch.Frequency:N0} Hz in every process.");
        }
        Console.WriteLine();
        Console.WriteLine("Targets: out/s ours >= 0.75 x raw; p50 and p99 ours <= 1.3 x raw.");
        return results.Any(r => r.Ours.CheckFailures > 0) ? 1 : 0;
    }

    static double Median(List<Result> results, Func<Result, double> value) => Median(results.ConvertAll(r => value(r)));

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The most window time a client thread may lose in stalls for its run to count as measuring the server.</summary>
    const double KeptUpFraction = 0.02;

    static bool KeptUp(Result r, Settings settings) => r.Stalls.ClientStalledFraction(settings.Seconds) <= KeptUpFraction;

    static string StallRow(double rate, int round, Result r) =>
        $"| {rate:N0} | {round} | {(r.Kind == Kind.Raw ? "raw LiteNetLib" : "RoomServer")} | {r.Stalls.ClientBytesPerMessage:F1} | {r.Stalls.ClientGapP99Ms:F2} / {r.Stalls.ClientLongestMs:F1} | " +
        $"{r.Stalls.ClientStalledMs:F0} | {r.Stalls.ServerPassP99Ms:F2} / {r.Stalls.ServerLongestMs:F1} | {r.Stalls.ServerStalledMs:F0} | " +
        $"{r.ClientGc.Gen0}/{r.ClientGc.Gen1}/{r.ClientGc.Gen2}, {r.ClientGc.PauseMs:F1} |";

    static string CpuRow(double rate, int round, Result r) =>
        $"| {rate:N0} | {round} | {(r.Kind == Kind.Raw ? "raw LiteNetLib" : "RoomServer")} | {r.Cpu.MicrosecondsPerMessage:F3} | {r.Cpu.UserMicrosecondsPerMessage:F3} | " +
        $"{r.Cpu.SystemMicrosecondsPerMessage:F3} | {r.Cpu.Busy:P1} | {r.Cpu.Waited:P1} | {r.ServerLoopsPerSecond:N0} | {r.Cpu.SocketDrops:N0} |";

    static string Row(double rate, int round, Result r) =>
        $"| {rate:N0} | {round} | {(r.Kind == Kind.Raw ? "raw LiteNetLib" : "RoomServer")} | {r.InPerSecond:N0} | {r.OutPerSecond:N0} | {r.DeliveredFraction:P1} | " +
        $"{r.P50Ms:F2} | {r.P99Ms:F2} | {r.ServerLoopsPerSecond:N0} | {r.ClientLoopsPerSecond:N0} | {r.Gc.ServerBytesPerMessage:F2} | " +
        $"{r.Gc.Gen0}/{r.Gc.Gen1}/{r.Gc.Gen2} | {r.Gc.PauseMs:F1} |";

    static void Print(double rate, int round, Result r) =>
        Console.WriteLine($"  rate {rate:N0}/s round {round} {(r.Kind == Kind.Raw ? "raw " : "ours")}: in {r.InPerSecond:N0}/s, out {r.OutPerSecond:N0}/s ({r.DeliveredFraction:P1}), " +
            $"p50 {r.P50Ms:F2} ms, p99 {r.P99Ms:F2} ms, server loops {r.ServerLoopsPerSecond:N0}/s, check failures {r.CheckFailures}, " +
            $"server alloc {r.Gc.ServerBytesPerMessage:F2} B/msg, gen0/1/2 {r.Gc.Gen0}/{r.Gc.Gen1}/{r.Gc.Gen2}, GC pause {r.Gc.PauseMs:F1} ms, " +
            $"client stalled {r.Stalls.ClientStalledMs:F0} ms (longest gap {r.Stalls.ClientLongestMs:F1} ms), server stalled {r.Stalls.ServerStalledMs:F0} ms (longest pass {r.Stalls.ServerLongestMs:F1} ms), " +
            $"server CPU {r.Cpu.MicrosecondsPerMessage:F2} us/msg in (user {r.Cpu.UserMicrosecondsPerMessage:F2}, kernel {r.Cpu.SystemMicrosecondsPerMessage:F2}), busy {r.Cpu.Busy:P0} (waited for its CPU {r.Cpu.Waited:P0}), server socket drops {r.Cpu.SocketDrops:N0}" +
            (r.Datagrams is { } d
                ? $", datagrams per call in: sent {d.SentPerCall:F3}, received {d.ReceivedPerCall:F3} ({d.BytesPerSent:F0} B per datagram sent; per pass {d.SentPerPass:F0} sent, {d.ReceivedPerPass:F0} received)"
                : ""));

    static Result RunOne(Kind kind, Settings settings, double rate)
    {
        var shared = new Shared(kind, settings.Receivers, rate / settings.Rooms);
        RawRelayServer? raw = null;
        RoomServer? ours = null;
        LiteNetServerTransport? oursTransport = null;
        if (kind == Kind.Raw)
        {
            raw = new RawRelayServer(settings.Rooms, ConnectionKey, settings.RawReceiveBufferBytes);
            shared.Port = raw.Port;
        }
        else
        {
            var defaults = new LiteNetSettings();
            var transportSettings = new LiteNetSettings
            {
                ConnectionKey = ConnectionKey,
                ReceiveBufferBytes = settings.OurReceiveBufferBytes ?? defaults.ReceiveBufferBytes,
                MaxReceivePerPoll = settings.OurReceivePerPoll ?? defaults.MaxReceivePerPoll,
            };
            oursTransport = new LiteNetServerTransport(IPAddress.Loopback, 0, transportSettings);
            ours = new RoomServer(oursTransport,
                new RoomServerOptions { Seed = 1, RateLimitPerSecond = 1_000_000, RateLimitBurst = 1_000_000, MaxSendBacklogPackets = 1_000_000 });
            shared.Port = ours.Port;
            if (!ReceiveBufferTold)
            {
                ReceiveBufferTold = true;
                Console.WriteLine($"  our server's socket receive buffer: {oursTransport.ReceiveBufferBytes:N0} bytes as the kernel reports it, at most {transportSettings.MaxReceivePerPoll:N0} datagrams read per poll (0: until empty){(settings.RawReceiveBufferBytes > 0 ? $"; raw asks for {settings.RawReceiveBufferBytes:N0} bytes too" : " (raw keeps the library's request of 1 MB)")}");
            }
        }

        LiteNetLib.LiteNetManager manager = raw is not null ? raw.Library : oursTransport!.Manager;
        manager.EnableStatistics = settings.Datagrams;
        using var sampler = settings.AllocTypes ? new Match.AllocationSampler() : null;
        var serverClock = Stopwatch.StartNew();
        long serverLoops = 0;
        var serverStats = new ThreadStats();
        GcMark? windowOpened = null, windowClosed = null;
        var passOutlastedWindow = false;
        Exception? serverError = null;
        var server = new Thread(() =>
        {
            try
            {
                if (settings.Pin)
                    CpuPinning.PinCurrentThread(settings.ServerCpu.ToString(CultureInfo.InvariantCulture));
                var pace = (long)(settings.ServerPassMs * Stopwatch.Frequency / 1000);
                long nextPass = 0;
                while (true)
                {
                    if (pace > 0)
                    {
                        // A pass that overran is followed at once; the schedule never runs ahead to catch up.
                        var now = Stopwatch.GetTimestamp();
                        if (nextPass > now)
                            ThreadCpu.Rest((nextPass - now) * 1_000_000 / Stopwatch.Frequency);
                        nextPass = Math.Max(nextPass, now) + pace;
                    }
                    // The phase is read first: it is written after the window, so a thread that sees Send sees the window too.
                    var phase = shared.Phase;
                    if (phase == Phase.Stop)
                    {
                        // A server so far behind that one pass outlasted the window and the drain still gets its
                        // round reported, its window closed late: such a round is lost either way.
                        if (windowOpened is not null && windowClosed is null)
                        {
                            windowClosed = GcMark.Take(shared.Port, manager);
                            passOutlastedWindow = true;
                        }
                        break;
                    }
                    var start = Stopwatch.GetTimestamp();
                    if (phase >= Phase.Send)
                    {
                        if (windowOpened is null && start >= shared.WindowStart)
                            windowOpened = GcMark.Take(shared.Port, manager);
                        if (windowClosed is null && start >= shared.WindowEnd)
                            windowClosed = GcMark.Take(shared.Port, manager);
                    }
                    if (raw is not null)
                        raw.Update();
                    else
                        ours!.Update(serverClock.Elapsed);
                    if (phase >= Phase.Send && start >= shared.WindowStart && start < shared.WindowEnd)
                    {
                        serverLoops++;
                        RecordGap(serverStats, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
            }
            catch (Exception e)
            {
                serverError = e;
            }
        })
        { Name = "relay server", IsBackground = true };
        server.Start();

        ClientSummary clients;
        try
        {
            clients = settings.InProcess ? RunClientsHere(shared, settings) : RunClientProcesses(shared, settings);
        }
        finally
        {
            shared.Phase = Phase.Stop;
            server.Join();
            raw?.Dispose();
            ours?.Dispose();
        }
        if (sampler is not null)
        {
            Console.WriteLine($"  {kind} at {rate:0} in/s:");
            sampler.Print(12);
        }
        // The clients connect all at once from one address: any of them pushed out as silent would show here.
        if (oursTransport is not null && oursTransport.SilentClosed + oursTransport.UnsentPackets > 0)
            Console.WriteLine($"  our server closed {oursTransport.SilentClosed} silent connection(s) and could not send {oursTransport.UnsentPackets} packet(s)");
        if (serverError is not null)
            throw new InvalidOperationException("The server thread failed.", serverError);
        if (passOutlastedWindow)
            Console.WriteLine($"  {kind} at {rate:N0} in/s: a server pass outlasted the window and the drain; its CPU, allocation and drop figures run to the stop");

        var latency = clients.Latency;
        var seconds = settings.Seconds;
        if (windowOpened is not { } opened || windowClosed is not { } closed)
            throw new InvalidOperationException("The server thread did not see the whole window.");
        var gc = new WindowGc((closed.ThreadBytes - opened.ThreadBytes) / (double)Math.Max(1, latency.Count),
            closed.Gen0 - opened.Gen0, closed.Gen1 - opened.Gen1, closed.Gen2 - opened.Gen2, (closed.Pause - opened.Pause).TotalMilliseconds);
        var threads = clients.Threads;
        return new Result(kind, clients.SentInWindow / seconds, latency.Count / seconds,
            latency.Count / (double)Math.Max(1, clients.SentInWindow * settings.Receivers),
            latency.PercentileMs(0.50), latency.PercentileMs(0.99),
            serverLoops / seconds,
            threads.Average(t => t.IterationsInWindow) / seconds,
            threads.Sum(t => t.CheckFailures), gc,
            new Stalls(threads.Sum(t => t.WindowAllocated) / (double)Math.Max(1, latency.Count), threads.Max(t => t.GapP99Ms), threads.Max(t => t.LongestGapMs), threads.Max(t => t.StalledMs),
                serverStats.LoopGaps.PercentileMs(0.99), serverStats.LongestGapMs, serverStats.StalledMs),
            clients.Gc,
            new ServerCpu((closed.CpuUser - opened.CpuUser).TotalMicroseconds / Math.Max(1, clients.SentInWindow),
                (closed.CpuSystem - opened.CpuSystem).TotalMicroseconds / Math.Max(1, clients.SentInWindow),
                (closed.CpuUser + closed.CpuSystem - opened.CpuUser - opened.CpuSystem) / Stopwatch.GetElapsedTime(opened.Wall, closed.Wall),
                closed.SocketDrops - opened.SocketDrops,
                (closed.Waited - opened.Waited) / Stopwatch.GetElapsedTime(opened.Wall, closed.Wall)),
            settings.Datagrams ? CountDatagrams(opened.Datagrams, closed.Datagrams, clients.SentInWindow, serverLoops) : null);
    }

    static Datagrams CountDatagrams(DatagramMark opened, DatagramMark closed, long calls, long passes)
    {
        var sent = closed.Sent - opened.Sent;
        var received = closed.Received - opened.Received;
        return new(sent / (double)Math.Max(1, calls), received / (double)Math.Max(1, calls),
            (closed.BytesSent - opened.BytesSent) / (double)Math.Max(1, sent), sent / (double)Math.Max(1, passes), received / (double)Math.Max(1, passes));
    }

    /// <summary>The load generator on threads of this process, beside the server: the server shares its garbage collector and its stalls.</summary>
    static ClientSummary RunClientsHere(Shared serverSide, Settings settings)
    {
        using var load = new LoadGenerator(serverSide.Kind, serverSide.Port, 0, settings.Rooms, settings.Receivers, serverSide.RatePerSender, settings.ClientThreads);
        load.Prepare();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var (sendStart, windowStart, windowEnd) = PlanWindow(settings);
        serverSide.WindowStart = windowStart;
        serverSide.WindowEnd = windowEnd;
        serverSide.Phase = Phase.Send;
        return load.Run(sendStart, windowStart, windowEnd);
    }

    /// <summary>
    /// The load generator in child processes of its own, each with a share of the rooms (a room's sender and receivers
    /// stay together): their stalls and collections no longer pause the server. Their reports come back over stdout.
    /// </summary>
    static ClientSummary RunClientProcesses(Shared serverSide, Settings settings)
    {
        var count = Math.Clamp(settings.ClientProcesses, 1, settings.Rooms);
        var threadsEach = Math.Max(1, settings.ClientThreads / count);
        var children = new List<ClientProcess>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var first = settings.Rooms * i / count;
                var rooms = (settings.Rooms * (i + 1) / count) - first;
                children.Add(ClientProcess.Start(serverSide.Kind, serverSide.Port, first, rooms, settings.Receivers, serverSide.RatePerSender, threadsEach,
                    settings.Pin ? settings.ClientCpus : null));
            }
            foreach (var child in children)
            {
                var ready = child.Expect("ready", SetupTimeout);
                if (long.Parse(ready, CultureInfo.InvariantCulture) != Stopwatch.Frequency)
                    throw new InvalidOperationException($"A client process runs its Stopwatch at {ready} Hz, this one at {Stopwatch.Frequency} Hz.");
            }
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var (sendStart, windowStart, windowEnd) = PlanWindow(settings);
            serverSide.WindowStart = windowStart;
            serverSide.WindowEnd = windowEnd;
            serverSide.Phase = Phase.Send;
            foreach (var child in children)
            {
                // The child answers with its own Stopwatch reading: it must fall between our send and our receipt, or
                // send stamps taken there and receive times taken here would not be on one clock.
                var asked = Stopwatch.GetTimestamp();
                child.Send($"go {sendStart} {windowStart} {windowEnd}");
                var theirs = long.Parse(child.Expect("clock", SetupTimeout), CultureInfo.InvariantCulture);
                var answered = Stopwatch.GetTimestamp();
                if (theirs < asked || theirs > answered)
                    throw new InvalidOperationException($"A client process's Stopwatch ({theirs}) is not between ours before ({asked}) and after ({answered}) asking it.");
                ClockChecks++;
                WorstClockRoundTripMs = Math.Max(WorstClockRoundTripMs, Stopwatch.GetElapsedTime(asked, answered).TotalMilliseconds);
            }
            var deadline = Warmup + TimeSpan.FromSeconds(settings.Seconds) + Drain + SetupTimeout;
            var summary = new ClientSummary();
            foreach (var child in children)
                summary.Merge(ClientSummary.Parse(child.ReadReport(deadline)));
            return summary;
        }
        finally
        {
            foreach (var child in children)
                child.Dispose();
        }
    }

    static bool ReceiveBufferTold;

    /// <summary>Clock agreement checks passed in this run, and the longest of their round trips: the bound on any offset between the processes.</summary>
    static int ClockChecks;
    static double WorstClockRoundTripMs;

    /// <summary>The send start (a little ahead, so every load generator has been told), the window start after the warm-up, and the window end.</summary>
    static (long SendStart, long WindowStart, long WindowEnd) PlanWindow(Settings settings)
    {
        var sendStart = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
        var windowStart = sendStart + (long)(Warmup.TotalSeconds * Stopwatch.Frequency);
        return (sendStart, windowStart, windowStart + (long)(settings.Seconds * Stopwatch.Frequency));
    }

    static void RecordGap(ThreadStats stats, double ms)
    {
        stats.LoopGaps.Record((long)(ms * 1000));
        stats.LongestGapMs = Math.Max(stats.LongestGapMs, ms);
        if (ms > StallMs)
            stats.StalledMs += ms;
    }

    static void WaitFor(ThreadStats[] stats, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (stats.FirstOrDefault(s => s.Error is not null)?.Error is { } error)
                throw new InvalidOperationException($"A client failed to {what}: {error}");
            if (clock.Elapsed > SetupTimeout)
                throw new TimeoutException($"The clients did not {what} within {SetupTimeout.TotalSeconds:F0} s.");
            Thread.Sleep(10);
        }
    }

    /// <summary>One client thread: each loop receives for every client, lets the senders send what is due, then flushes every client.</summary>
    static void Pump(Shared shared, List<Client> clients, ThreadStats stats)
    {
        try
        {
            foreach (var client in clients)
                client.Transport.Connect("127.0.0.1", shared.Port);
            long lastLoop = 0;
            while (true)
            {
                var phase = shared.Phase;
                if (phase == Phase.Stop)
                    return;
                var loopStart = Stopwatch.GetTimestamp();
                if (phase >= Phase.Send && loopStart >= shared.WindowEnd && stats.AllocatedAtOpen >= 0 && !stats.WindowClosed)
                {
                    stats.WindowClosed = true;
                    stats.WindowAllocated = GC.GetAllocatedBytesForCurrentThread() - stats.AllocatedAtOpen;
                }
                if (phase == Phase.Send && loopStart >= shared.WindowStart && loopStart < shared.WindowEnd)
                {
                    if (stats.AllocatedAtOpen < 0)
                        stats.AllocatedAtOpen = GC.GetAllocatedBytesForCurrentThread();
                    if (lastLoop != 0)
                        RecordGap(stats, Stopwatch.GetElapsedTime(lastLoop, loopStart).TotalMilliseconds);
                    lastLoop = loopStart;
                }
                foreach (var client in clients)
                    client.Transport.Poll(client);
                var now = Stopwatch.GetTimestamp();
                foreach (var client in clients)
                {
                    if (phase == Phase.Send && client.IsSender)
                        client.SendDue(now);
                    else if (phase == Phase.Create && client.IsSender && !client.Asked)
                    {
                        client.Asked = true;
                        client.Send(new CreateRoom($"bench-{client.Room}", (byte)(1 + shared.Receivers), RoomFlags.Open, 0, [], []));
                    }
                    else if (phase == Phase.Join && !client.IsSender && !client.Asked)
                    {
                        client.Asked = true;
                        client.Send(new JoinRoom($"bench-{client.Room}"));
                    }
                }
                foreach (var client in clients)
                    client.Transport.Flush();
                stats.Iterations++;
                if (now >= shared.WindowStart && now < shared.WindowEnd && phase == Phase.Send)
                    stats.IterationsInWindow++;
            }
        }
        catch (Exception e)
        {
            stats.Error ??= e.ToString();
        }
    }
}
