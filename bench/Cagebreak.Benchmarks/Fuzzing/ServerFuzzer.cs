using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Cagebreak.Protocol;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.Server;

namespace Cagebreak.Benchmarks.Fuzzing;

/// <summary>
/// A real <see cref="RoomServer"/> on the in-memory network under a stream of raw packets from one client
/// seated in room A, while room B on the same server relays an event and a transform state every step.
/// After each input: a packet the decoder refuses must have cost the sender its connection with
/// "malformed"; no input may reach the server's fault handler or its error log; room A's host stays; room
/// B sees exactly its own traffic, in order, nothing else; every packet the server sends decodes.
/// A client that was closed, or moved by a valid message, is replaced by a fresh one.
/// </summary>
public sealed class ServerFuzzer : IDisposable
{
    const int Port = 5055;
    const string RoomB = "fuzz-b";
    const byte RelayCode = 7;
    static readonly TimeSpan Step = TimeSpan.FromMilliseconds(1);

    readonly InMemoryNetwork _network;
    readonly RoomServer _server;
    readonly ProtocolLimits _limits;
    readonly ErrorCountingLogger _log = new();
    readonly Random _random;
    readonly FuzzPeer _hostA;
    readonly FuzzPeer _senderB;
    readonly FuzzPeer _receiverB;
    readonly Stopwatch _clock = new();
    readonly List<FuzzFinding> _findings;
    readonly List<FuzzPeer> _peers = [];
    FuzzPeer? _attacker;
    readonly bool _relaying;
    int _attackers;
    int _sentB;
    int _seenEventsB;
    int _seenStatesB;
    readonly int _senderBView;
    long _input;

    /// <summary>Starts the server and seats the two rooms' regular clients.</summary>
    public ServerFuzzer(int seed, List<FuzzFinding> findings, ProtocolLimits? limits = null)
    {
        _findings = findings;
        _limits = limits ?? ProtocolLimits.Default;
        _random = new Random(seed ^ 0x5EED);
        _network = new InMemoryNetwork(seed);
        _server = new RoomServer(_network.CreateServer(Port), new RoomServerOptions
        {
            Seed = seed,
            Limits = _limits,
            // The fuzzer sends far faster than any client may; the rate limit has its own tests.
            RateLimitPerSecond = 1e9,
            RateLimitBurst = 1e9,
        }, _log);

        _hostA = Welcomed("HostA");
        _hostA.Send(new CreateRoom(FuzzCorpus.AttackedRoom, 8, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        _senderB = Welcomed("SenderB");
        _senderB.Send(new CreateRoom(RoomB, 2, RoomFlags.Open | RoomFlags.Visible, 0, [], []));
        RunUntil(() => _hostA.Number > 0 && _senderB.Number > 0, "the rooms' creation");
        _receiverB = Welcomed("ReceiverB");
        _receiverB.Send(new JoinRoom(RoomB));
        RunUntil(() => _receiverB.Number > 0, "room B's second player");
        // Closed and hidden: no mutated join or random join can bring the attacker into room B.
        _senderB.Send(new SetRoomFlags(RoomFlags.Open | RoomFlags.Visible, RoomFlags.None));
        _senderBView = (_senderB.Number * _limits.ViewIdsPerPlayer) + 1;
        _senderB.Send(new Spawn(_senderBView, "Relay", Vector3.Zero, Quaternion.Identity, 0, false, null));
        RunSteps(3);
        foreach (var peer in _peers)
            peer.Received.Clear();
        _relaying = true;
    }

    /// <summary>Inputs run.</summary>
    public long Inputs => _input;

    /// <summary>Inputs the server refused by closing the sender as malformed.</summary>
    public long Refused { get; private set; }

    /// <summary>Inputs the decoder accepts that the server's own checks still refused as malformed (stricter, not a fault).</summary>
    public long RefusedByServerRules { get; private set; }

    /// <summary>Attacking clients used (each closed or moved one is replaced).</summary>
    public int Attackers => _attackers;

    /// <summary>The longest one input took the server, in milliseconds.</summary>
    public double MaxInputMilliseconds { get; private set; }

    /// <summary>Total time the server spent on the inputs' steps.</summary>
    public TimeSpan ServerTime { get; private set; }

    /// <summary>Room B's relayed events checked so far.</summary>
    public int RelayedB => _seenEventsB;

    /// <summary>Sends <paramref name="packet"/> from the attacking client (reliable or not, at random), runs one step and checks everything.</summary>
    public void Run(byte[] packet)
    {
        _input++;
        var attacker = EnsureAttacker();
        if (attacker is null)
            return;
        Retarget(packet, attacker.Number);
        var channel = _random.Next(4) == 0 ? Channel.UnreliableSequenced : Channel.ReliableOrdered;
        var refusedByCodec = RefusedByCodec(packet, channel);
        var errorsBefore = _log.Errors;
        attacker.Received.Clear();
        attacker.SendRaw(packet, channel);

        var started = _clock.Elapsed;
        RunSteps(1, timed: true);
        var took = _clock.Elapsed - started;
        ServerTime += took;
        MaxInputMilliseconds = Math.Max(MaxInputMilliseconds, took.TotalMilliseconds);

        if (_log.Errors != errorsBefore)
            Add($"the server logged a fault: {_log.LastError}", packet);
        var code = attacker.Notice?.Code;
        if (code == ErrorCode.InternalError)
            Add($"the server failed on the message: {attacker.Notice!.Text}", packet);
        if (refusedByCodec)
        {
            if (code == ErrorCode.Malformed && attacker.Disconnected)
                Refused++;
            else
                Add($"a packet the decoder refuses was not refused by the server (notice {code?.ToString() ?? "none"}, still connected {!attacker.Disconnected}) on {channel}", packet);
        }
        else if (code == ErrorCode.Malformed)
        {
            Refused++;
            RefusedByServerRules++;
        }
        foreach (var bad in attacker.Undecodable)
            Add($"the attacker received a packet that does not decode: {bad}", packet);
        CheckRegulars(packet);

        // A closed client, or one a valid message moved out of room A, is replaced before the next input.
        if (attacker.Disconnected || attacker.Received.Exists(m => m is LeftRoom or JoinedRoom or DisconnectNotice))
            DropAttacker();
    }

    /// <summary>Closes the attacking client and checks that the server is back to the regular clients, rooms and identities only.</summary>
    public void CheckSettled()
    {
        DropAttacker();
        RunSteps(5);
        CheckRegulars([]);
        if (_server.ClientCount != 3 || _server.RoomCount != 2 || _server.TokenCount != 3)
            Add($"the server holds {_server.ClientCount} clients, {_server.RoomCount} rooms and {_server.TokenCount} identities after the attack; 3, 2 and 3 expected", []);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _attacker?.Dispose();
        _hostA.Dispose();
        _senderB.Dispose();
        _receiverB.Dispose();
        _server.Dispose();
    }

    bool RefusedByCodec(byte[] packet, Channel channel)
    {
        if (packet.Length == 0)
            return true;
        var max = channel == Channel.ReliableOrdered ? _limits.MaxPacketBytes : _limits.MaxUnreliablePacketBytes;
        if (packet.Length > max)
            return true;
        try
        {
            MessageCodec.DecodeFromClient(packet, _limits);
            return false;
        }
        catch (ProtocolException)
        {
            return true;
        }
    }

    /// <summary>The corpus names view ids of player 2's block; the attacker's number grows with each replacement.</summary>
    void Retarget(byte[] packet, int number)
    {
        var own = (number * _limits.ViewIdsPerPlayer) + 1;
        for (var i = 1; i + 4 <= packet.Length; i++)
        {
            var value = BinaryPrimitives.ReadInt32LittleEndian(packet.AsSpan(i));
            if (value is FuzzCorpus.OwnViewId or FuzzCorpus.OwnViewId + 1)
                BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(i), own + (value - FuzzCorpus.OwnViewId));
        }
    }

    FuzzPeer? EnsureAttacker()
    {
        if (_attacker is not null)
            return _attacker;
        _attackers++;
        var attacker = Open($"Fuzz{_attackers}");
        attacker.Send(new Hello("1.0", "Fuzz####1", "eu", ""));
        attacker.Send(new JoinRoom(FuzzCorpus.AttackedRoom));
        for (var i = 0; i < 10 && attacker.Number == 0 && !attacker.Disconnected; i++)
            RunSteps(1);
        if (attacker.Number == 0)
        {
            Add($"a fresh client could not join room A ({attacker.Notice?.Text ?? string.Join(", ", attacker.Received.Select(m => m.Kind))})", []);
            attacker.Dispose();
            _peers.Remove(attacker);
            return null;
        }
        attacker.Received.Clear();
        _attacker = attacker;
        return attacker;
    }

    void DropAttacker()
    {
        if (_attacker is null)
            return;
        if (!_attacker.Disconnected)
            _attacker.Disconnect();
        _attacker.Dispose();
        _peers.Remove(_attacker);
        _attacker = null;
        // Let the server see it go, so its room A seat is free before the next one joins.
        RunSteps(1);
    }

    void CheckRegulars(byte[] packet)
    {
        foreach (var peer in new[] { _hostA, _senderB, _receiverB })
        {
            if (peer.Disconnected)
                Add($"{peer.Name} was disconnected: {peer.Notice?.Code} {peer.Notice?.Text}", packet);
            foreach (var bad in peer.Undecodable)
                Add($"{peer.Name} received a packet that does not decode: {bad}", packet);
            peer.Undecodable.Clear();
        }
        foreach (var message in _receiverB.Received)
        {
            switch (message)
            {
                case EventRelay { Sender: var sender, Code: RelayCode, Payload: int seq } when sender == _senderB.Number && seq == _seenEventsB + 1:
                    _seenEventsB = seq;
                    break;
                case TransformStatesRelay { States: [var state] } relay when relay.Sender == _senderB.Number && state.ViewId == _senderBView
                    && (int)state.Position.X > _seenStatesB:
                    _seenStatesB = (int)state.Position.X;
                    break;
                default:
                    Add($"room B received what it did not send: {message}", packet);
                    break;
            }
        }
        _receiverB.Received.Clear();
        _senderB.Received.Clear();
        _hostA.Received.Clear();
        if (_seenEventsB != _sentB || _seenStatesB != _sentB)
            Add($"room B's relay fell behind or lost traffic: {_seenEventsB} events and {_seenStatesB} states of {_sentB} arrived", packet);
    }

    FuzzPeer Open(string name)
    {
        var peer = new FuzzPeer(name, _network.CreateClient(), _limits);
        _peers.Add(peer);
        peer.Connect(Port);
        for (var i = 0; i < 10 && !peer.Connected; i++)
            RunSteps(1);
        return peer;
    }

    FuzzPeer Welcomed(string name)
    {
        var peer = Open(name);
        peer.Send(new Hello("1.0", name, "eu", ""));
        RunUntil(() => peer.Received.Exists(m => m is Welcome), $"{name}'s welcome");
        return peer;
    }

    void RunUntil(Func<bool> condition, string what)
    {
        for (var i = 0; i < 100; i++)
        {
            if (condition())
                return;
            RunSteps(1);
        }
        throw new InvalidOperationException($"The fuzzing server's setup failed: {what}.");
    }

    void RunSteps(int steps, bool timed = false)
    {
        for (var i = 0; i < steps; i++)
        {
            // Room B keeps relaying through everything: one event and one state a step.
            if (_relaying)
            {
                _sentB++;
                _senderB.Send(new RaiseEvent(EventReceivers.Others, RelayCode, _sentB));
                _senderB.Send(new TransformStates([new TransformState(_senderBView, new Vector3(_sentB, 0, 0), Quaternion.Identity, false)], _sentB), Channel.UnreliableSequenced);
            }
            _network.Advance(Step);
            if (timed)
                _clock.Start();
            _server.Update(_network.Now);
            if (timed)
                _clock.Stop();
            foreach (var peer in _peers)
                peer.Poll();
        }
    }

    void Add(string what, byte[] packet)
    {
        // One finding of a kind is enough to act on; thousands would only bury the others.
        if (_findings.Count < 200)
            _findings.Add(new FuzzFinding("server", _input, what, [.. packet]));
    }
}
