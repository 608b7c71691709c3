using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;

namespace Cagebreak.Benchmarks.Load.Core;

/// <summary>One room's worth of bots on one pump thread: created, stepped and closed by that thread only.</summary>
public interface ILoadRoom : IDisposable
{
    /// <summary>All four bots are seated and their avatars spawned.</summary>
    bool Ready { get; }

    /// <summary>One pass at <paramref name="now"/> seconds of the process's clock: receive, act, send.</summary>
    void Pump(double now, LoadHistogram latencies);
}

/// <summary>
/// A Squad room of protocol-level bots: four UDP clients that speak the game client's messages without a world.
/// The first creates the room with the quick match's Squad properties for four humans, the others join it; each
/// spawns its avatar, the master also the three AI that fill the free seats, and from then on every bot sends the
/// states of what it controls 15 times a second (as the game's transform synchroniser does for moving objects;
/// fewer when told) and asks for the time once a second. Each batch carries this process's clock as its send time, and all four
/// bots live in this process, so a receiver's clock minus the batch's send time is the relay latency through the
/// server, with no clock estimate in between.
/// </summary>
public sealed class ProtocolRoom : ILoadRoom
{
    public const int Humans = 4;
    public const int AiSeats = 3;
    /// <summary>The game's transform send rate while an object moves.</summary>
    public const double GameStatesPerSecond = 15;

    /// <summary>The quick match's Squad room: 4 survivors, 2 enemies, 7 seats, 30 s to start, 300 s of play.</summary>
    static readonly Dictionary<string, object?> SquadProperties = new()
    {
        ["enemySpeed"] = 1f,
        ["enemyAiSpeed"] = 1f,
        ["playerSpeed"] = 1f,
        ["playerAiSpeed"] = 1f,
        ["TimeToStart"] = 30f,
        ["Mode"] = 2f,
        ["SurvivorMaxPlayers"] = 4f,
        ["EnemyMaxPlayers"] = 2f,
        ["GameTime"] = 300f,
        ["MaxPlayers"] = 7f,
    };

    readonly ProtocolBot[] _bots;
    readonly HostCounters _counters;
    bool _ready;

    /// <param name="name">The room's name, unique on the server.</param>
    /// <param name="port">The server's UDP port on 127.0.0.1.</param>
    /// <param name="counters">Where the bots count.</param>
    /// <param name="statesPerSecond">State batches each bot sends a second: the game's 15 while everything moves; lower
    /// models a match in which avatars also stand (waiting, jailed), as full client worlds show.</param>
    /// <param name="appVersion">The version the server expects.</param>
    public ProtocolRoom(string name, int port, HostCounters counters, double statesPerSecond = GameStatesPerSecond, string appVersion = "1.0")
    {
        Name = name;
        StatesPerSecond = statesPerSecond;
        _counters = counters;
        _bots = [.. Enumerable.Range(0, Humans).Select(i => new ProtocolBot(this, i, port, appVersion, counters))];
    }

    public string Name { get; }

    public double StatesPerSecond { get; }

    public bool Ready => _ready;

    internal bool Created => _bots[0].Seated;

    public void Pump(double now, LoadHistogram latencies)
    {
        foreach (var bot in _bots)
            bot.Pump(now, latencies);
        if (!_ready && Array.TrueForAll(_bots, b => b.Spawned))
        {
            _ready = true;
            _counters.RoomReady(1);
        }
        else if (_ready && !Array.TrueForAll(_bots, b => b.Seated))
        {
            _ready = false;
            _counters.RoomReady(-1);
        }
    }

    internal static Message CreateRequest(string name) =>
        new CreateRoom(name, Humans, RoomFlags.Open | RoomFlags.Visible, 0, new Dictionary<string, object?>(SquadProperties), ["Mode"]);

    public void Dispose()
    {
        if (_ready)
            _counters.RoomReady(-1);
        _ready = false;
        foreach (var bot in _bots)
            bot.Dispose();
    }
}

/// <summary>One protocol-level client of a <see cref="ProtocolRoom"/>.</summary>
sealed class ProtocolBot : ITransportHandler, IDisposable
{
    const double TimeRequestInterval = 1;
    readonly ProtocolRoom _room;
    readonly int _seat;
    readonly string _appVersion;
    readonly HostCounters _counters;
    readonly LiteNetClientTransport _transport;
    readonly PacketWriter _writer = new(512);
    readonly int[] _views;
    readonly TransformState[] _states;
    double _nextStates, _nextTime, _now;
    bool _asked, _spawnSent, _closing;
    int _actor;
    LoadHistogram? _latencies;

    public ProtocolBot(ProtocolRoom room, int seat, int port, string appVersion, HostCounters counters)
    {
        _room = room;
        _seat = seat;
        _appVersion = appVersion;
        _counters = counters;
        _views = new int[seat == 0 ? 1 + ProtocolRoom.AiSeats : 1];
        _states = new TransformState[_views.Length];
        _transport = new LiteNetClientTransport(new LiteNetSettings());
        _transport.Connect("127.0.0.1", port);
    }

    public bool Welcomed { get; private set; }

    public bool Seated { get; private set; }

    public bool Spawned => Seated && _spawnSent;

    public void Pump(double now, LoadHistogram latencies)
    {
        _now = now;
        _latencies = latencies;
        _transport.Poll(this);
        _latencies = null;
        if (Welcomed && !_asked && (_seat == 0 || _room.Created))
        {
            _asked = true;
            Send(_seat == 0 ? ProtocolRoom.CreateRequest(_room.Name) : new JoinRoom(_room.Name), Channel.ReliableOrdered);
        }
        if (!Seated)
        {
            _transport.Flush();
            return;
        }
        if (!_spawnSent)
        {
            _spawnSent = true;
            Spawn();
            _nextStates = now + (Random.Shared.NextDouble() / _room.StatesPerSecond);
        }
        if (now >= _nextStates)
        {
            // No catching up after a late pass: states are snapshots, as in the game.
            _nextStates = Math.Max(_nextStates + (1 / _room.StatesPerSecond), now);
            for (var i = 0; i < _views.Length; i++)
            {
                var angle = (float)((now * 0.5) + _seat + i);
                _states[i] = new TransformState(_views[i], new Vector3(MathF.Cos(angle) * 10, 0, MathF.Sin(angle) * 10), Quaternion.CreateFromYawPitchRoll(angle, 0, 0), false);
            }
            Send(new TransformStates(_states, now), Channel.UnreliableSequenced);
        }
        if (now >= _nextTime)
        {
            _nextTime = now + TimeRequestInterval;
            Send(new TimeRequest(now), Channel.UnreliableSequenced);
        }
        _transport.Flush();
    }

    void Spawn()
    {
        // The avatar in the player's own block, the master's AI as room objects in its block too, as the game's spawner does.
        var block = ProtocolLimits.Default.ViewIdsPerPlayer;
        for (var i = 0; i < _views.Length; i++)
        {
            _views[i] = (_actor * block) + 1 + i;
            var template = i == 0 ? "PlayerPrefab" : "PlayerAI";
            Send(new Spawn(_views[i], template, new Vector3(_seat, 0, i), Quaternion.Identity, 0, i > 0, null), Channel.ReliableOrdered);
        }
    }

    void Send(Message message, Channel channel)
    {
        _writer.Reset();
        MessageCodec.Encode(message, _writer);
        if (_transport.Send(_writer.WrittenSpan, channel))
            _counters.Sent();
    }

    void ITransportHandler.OnConnected(ConnectionId connection) =>
        Send(new Hello(_appVersion, $"Bot{_seat}####{Environment.ProcessId % 10000}", "eu", ""), Channel.ReliableOrdered);

    void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        _counters.Received();
        if (!MessageCodec.TryDecodeFromServer(data, ProtocolLimits.Default, out var message, out var failure))
        {
            _counters.Error($"{_room.Name}/{_seat}: a server packet did not decode: {failure}");
            return;
        }
        switch (message)
        {
            case TransformStatesRelay relay when relay.SentAt > 0:
                _latencies?.Record((_now - relay.SentAt) * 1000);
                break;
            case Welcome:
                Welcomed = true;
                _counters.Connected();
                break;
            case JoinedRoom joined:
                _actor = joined.LocalPlayer;
                Seated = true;
                _counters.Seated(1);
                break;
            case OperationFailed failed:
                _counters.Error($"{_room.Name}/{_seat}: {failed.Request} refused: {failed.Code} {failed.Text}");
                break;
            case DisconnectNotice notice:
                _counters.Error($"{_room.Name}/{_seat}: told to go: {notice.Code} {notice.Text}");
                break;
        }
    }

    void ITransportHandler.OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data)
    {
        if (Seated)
            _counters.Seated(-1);
        Seated = false;
        Welcomed = false;
        if (!_closing)
            _counters.Error($"{_room.Name}/{_seat}: disconnected: {cause}");
    }

    public void Dispose()
    {
        _closing = true;
        if (Seated)
            _counters.Seated(-1);
        Seated = false;
        _transport.Dispose();
    }
}
