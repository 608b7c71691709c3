using System.Diagnostics;
using Cagebreak.Benchmarks.Load.Core;
using Cagebreak.Bots;
using Cagebreak.Platform.Networking;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Benchmarks.Load;

/// <summary>
/// Four full client worlds (<see cref="BotClient"/>: start screen, Squad quick match, the match scene, the AI
/// on the master) ticked in real time on one pump thread from the moment they exist. The server's matchmaking
/// seats them: every world bot of this process presses its quick match in turn (<see cref="Turns"/>), each once
/// the one before it is in a room, so rooms fill four by four in order; pressing in the same instant, bots of
/// different groups all miss each other's rooms and open rooms of one or two. Every world runs from the start and
/// on after its match, so no service connection of its start screen or game-over screen is left unanswered on the
/// server. The server's own room count says how they landed. When all four are done (the match is over), they leave
/// and four new bots queue for the next match, so a long hold keeps playing. Their transports are
/// wrapped to count messages and to time transform states: the receiver's estimate of network time when the
/// frame that delivers a batch starts, minus the batch's send time (the sender's network time). Both ends are
/// frame clocks, so this latency includes waiting for the next frame on either side (up to two frames).
/// </summary>
public sealed class WorldRoom : ILoadRoom
{
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>The quick-match turns of every world bot in this process, whatever room or thread it belongs to.</summary>
    static readonly QuickMatchTurns Turns = new();
    static int _seeds;
    readonly BotClient[] _bots;
    readonly HostCounters _counters;
    readonly bool[] _connected, _seated, _finished, _failed;
    readonly long[] _lastTick;
    readonly string _name;
    readonly int _port;
    bool _ready;

    public WorldRoom(string name, int port, HostCounters counters)
    {
        _counters = counters;
        _bots = new BotClient[ProtocolRoom.Humans];
        _connected = new bool[_bots.Length];
        _seated = new bool[_bots.Length];
        _finished = new bool[_bots.Length];
        _failed = new bool[_bots.Length];
        _lastTick = new long[_bots.Length];
        _name = name;
        _port = port;
        for (var i = 0; i < _bots.Length; i++)
            _bots[i] = NewBot(i);
    }

    BotClient NewBot(int seat)
    {
        var seed = Interlocked.Increment(ref _seeds) + (Environment.ProcessId * 10_000);
        var bot = BotClient.Connect("127.0.0.1", _port, new BotOptions { Mode = BotMode.Squad, Seed = seed, TimeoutSeconds = 100_000, PlayerName = $"Bot{seat}{seed % 1000:000}", Turns = Turns },
            worldName: $"{_name}-{seat}");
        var network = bot.World.Network();
        network.TransportFactory = () => new MeasuredTransport(new LiteNetClientTransport(new LiteNetSettings()), _counters, network);
        _lastTick[seat] = Stopwatch.GetTimestamp();
        return bot;
    }

    /// <summary>Once every bot of the group is done (its match over, or given up), the group leaves and four new bots queue for the next match.</summary>
    void NextMatchIfAllDone()
    {
        if (!Array.TrueForAll(_bots, b => b.IsDone))
            return;
        for (var i = 0; i < _bots.Length; i++)
        {
            if (_seated[i])
                _counters.Seated(-1);
            _bots[i].Dispose();
            _bots[i] = NewBot(i);
            _connected[i] = _seated[i] = _finished[i] = _failed[i] = false;
        }
    }

    public bool Ready => _ready;

    public void Pump(double now, LoadHistogram latencies)
    {
        for (var i = 0; i < _bots.Length; i++)
        {
            var bot = _bots[i];
            var at = Stopwatch.GetTimestamp();
            var dt = (float)Math.Clamp(Stopwatch.GetElapsedTime(_lastTick[i], at).TotalSeconds, 0, 0.1);
            _lastTick[i] = at;
            MeasuredTransport.Latencies = latencies;
            try
            {
                bot.Tick(dt);
            }
            finally
            {
                MeasuredTransport.Latencies = null;
            }
            var network = bot.World.Network();
            if (!_connected[i] && network.IsConnected)
            {
                _connected[i] = true;
                _counters.Connected();
            }
            // Seated = playing: before the countdown ends the avatars stand still and send one state a second.
            var seated = bot.Phase is BotPhase.Playing or BotPhase.Finished && network.CurrentRoom is not null;
            if (seated != _seated[i])
            {
                _seated[i] = seated;
                _counters.Seated(seated ? 1 : -1);
            }
            if (!_finished[i] && bot.Phase == BotPhase.Finished)
            {
                _finished[i] = true;
                // One match per room: the bots of a group need not share one, so count it on the room's master.
                if (network.IsMasterClient)
                    _counters.MatchFinished();
            }
            if (!_failed[i] && bot.Phase is BotPhase.Failed or BotPhase.TimedOut)
            {
                _failed[i] = true;
                _counters.Error($"{bot.World.Name}: {bot.Summary.Reason}");
            }
        }
        NextMatchIfAllDone();
        var all = Array.TrueForAll(_seated, s => s);
        if (all != _ready)
        {
            _ready = all;
            _counters.RoomReady(all ? 1 : -1);
        }
    }

    public void Dispose()
    {
        if (_ready)
            _counters.RoomReady(-1);
        _ready = false;
        for (var i = 0; i < _bots.Length; i++)
        {
            if (_seated[i])
                _counters.Seated(-1);
            _seated[i] = false;
            _bots[i].Dispose();
        }
    }
}

/// <summary>A client transport that counts what passes and times the transform states it delivers.</summary>
sealed class MeasuredTransport(ITransportClient inner, HostCounters counters, NetworkClient network) : ITransportClient, ITransportHandler
{
    /// <summary>The histogram of the pump thread ticking the world now (each thread ticks one world at a time).</summary>
    [ThreadStatic]
    internal static LoadHistogram? Latencies;

    ITransportHandler? _handler;

    public ClientState State => inner.State;

    public void Connect(string host, int port) => inner.Connect(host, port);

    public void Poll(ITransportHandler handler)
    {
        _handler = handler;
        try
        {
            inner.Poll(this);
        }
        finally
        {
            _handler = null;
        }
    }

    public bool Send(ReadOnlySpan<byte> data, Channel channel)
    {
        var sent = inner.Send(data, channel);
        if (sent)
            counters.Sent();
        return sent;
    }

    public void Flush() => inner.Flush();

    public void Disconnect() => inner.Disconnect();

    public void Dispose() => inner.Dispose();

    void ITransportHandler.OnConnected(ConnectionId connection) => _handler?.OnConnected(connection);

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        counters.Received();
        if (data.Length > 0 && data[0] == (byte)MessageKind.TransformStatesRelay && Latencies is { } latencies && network.TimeSamples > 0
            && MessageCodec.TryDecodeFromServer(data, ProtocolLimits.Default, out var message, out _) && message is TransformStatesRelay { SentAt: > 0 } relay)
        {
            latencies.Record((network.Time - relay.SentAt) * 1000);
        }
        _handler?.OnData(connection, data, channel);
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, Cagebreak.Protocol.Transport.DisconnectCause cause, ReadOnlySpan<byte> data) => _handler?.OnDisconnected(connection, cause, data);
}
