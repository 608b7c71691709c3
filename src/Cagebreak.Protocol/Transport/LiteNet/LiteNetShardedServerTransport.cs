using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// The server side over several LiteNetLib managers in manual mode, all bound to one port with address reuse,
/// so the kernel spreads the clients over their sockets by address; each manager is pumped by a thread of its
/// own. One loop thread saturates on the socket calls long before the room logic costs anything, and this is
/// how a server uses a second core without the room logic knowing.
/// </summary>
/// <remarks>
/// The handler stays single-threaded: every event is raised while the raising thread holds <see cref="Gate"/>,
/// and the owner must hold it too whenever it calls the handler's code itself (its update, its shutdown).
/// <see cref="Send"/> and <see cref="Disconnect"/> are only called from inside the gate. A send to a client of
/// the shard whose thread holds the gate goes straight to the library; to a client of another shard it is
/// copied into that shard's outbox and handed over by its own thread, so no manager is touched by two threads.
/// </remarks>
public sealed class LiteNetShardedServerTransport : ITransportServer
{
    readonly LiteNetSettings _settings;
    readonly IPAddress _address;
    readonly Shard[] _shards;
    readonly Doorway _doorway;
    // The library's peer sits beside our link so that a reliable send, nearly every send of a relay, never fetches the link.
    readonly Dictionary<int, (LiteNetPeer Peer, PeerLink Link, Shard Shard)> _peers = [];
    int _requestedPort;
    int _nextId;
    volatile bool _running;
    bool _stopped;
    ITransportHandler? _handler;
    byte[] _frame = new byte[1536];
    Shard? _inside;
    Exception? _fault;
    long _unsent;
    // Places taken: peers the shards have let in whose end the room logic has not yet been told, and requests
    // waiting for a place another shard is making. Counted on the shard threads, as the room logic learns of a peer
    // only when the shard raises its events, and a burst of requests in one pass would overshoot the cap; a place
    // comes back only once the end is raised, so a newcomer on one shard is never raised before the peer it
    // replaced on another is gone.
    int _admitted;

    /// <summary>Creates a server of <paramref name="shards"/> sockets on <paramref name="address"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public LiteNetShardedServerTransport(IPAddress address, int port, LiteNetSettings settings, int shards)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shards, 1);
        _address = address;
        _requestedPort = port;
        _settings = settings;
        _doorway = new Doorway(settings.ConnectionKey);
        _shards = new Shard[shards];
        for (var i = 0; i < shards; i++)
            _shards[i] = new Shard(this, i);
    }

    /// <summary>Held by whichever thread runs the handler's code: a shard raising an event, or the owner.</summary>
    public object Gate { get; } = new();

    /// <inheritdoc/>
    public int Port => _requestedPort;

    /// <summary>Connections per shard: how evenly the kernel spread the clients.</summary>
    public int[] ConnectionsPerShard()
    {
        var counts = new int[_shards.Length];
        lock (Gate)
        {
            foreach (var (_, _, shard) in _peers.Values)
                counts[shard.Index]++;
        }
        return counts;
    }

    /// <summary>The library's managers, one per socket, for tests that look at what they hold.</summary>
    internal IEnumerable<LiteNetManager> Managers => _shards.Select(s => s.Manager);

    /// <summary>Packets the library could not carry (too large for a datagram or for the fragment limit), dropped instead of sent.</summary>
    public long UnsentPackets => Interlocked.Read(ref _unsent);

    /// <summary>Connections closed for staying silent: pushed out by newer ones, or timed out.</summary>
    public long SilentClosed => _shards.Sum(s => Interlocked.Read(ref s.SilentClosed));

    void CountUnsent() => Interlocked.Increment(ref _unsent);

    /// <summary>
    /// Asks another shard with silent peers to close its oldest one for <paramref name="asking"/>; false when no
    /// shard has one not already asked for.
    /// </summary>
    bool AskForRoom(Shard asking)
    {
        foreach (var shard in _shards)
        {
            if (shard == asking)
                continue;
            // No more asks than the shard has silent peers: one it could not meet would only keep a request waiting.
            for (var asked = Volatile.Read(ref shard.RoomAsked); asked < Volatile.Read(ref shard.SilentCount); asked = Volatile.Read(ref shard.RoomAsked))
            {
                if (Interlocked.CompareExchange(ref shard.RoomAsked, asked + 1, asked) == asked)
                {
                    shard.Wake.Set();
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The error a shard thread stopped on, if any; the owner should stop the server then.</summary>
    public Exception? Fault => Volatile.Read(ref _fault);

    /// <inheritdoc/>
    public void Start()
    {
        var any6 = _address.Equals(IPAddress.Loopback) ? IPAddress.IPv6Loopback : IPAddress.IPv6Any;
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort(_address, _requestedPort);
            if (StartShards(any6, port))
            {
                _requestedPort = port;
                return;
            }
            // A port picked for us is free for anybody in the moment between the probe and the shards, and another
            // socket asking for any port got it now and then: another is picked. A port asked for is not ours to change.
            if (_requestedPort != 0 || attempt == PortAttempts)
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    /// <summary>How many free ports a start picks before it gives up, when asked for any.</summary>
    const int PortAttempts = 10;

    /// <summary>Binds every shard to <paramref name="port"/>; none stays bound if one cannot be.</summary>
    bool StartShards(IPAddress any6, int port)
    {
        foreach (var shard in _shards)
        {
            if (!shard.Manager.Start(_address, any6, port, manualMode: true))
            {
                foreach (var started in _shards)
                    started.Manager.Stop(sendDisconnectMessages: false);
                return false;
            }
            shard.Manager.DeepenReceiveBuffer(_settings.ReceiveBufferBytes);
        }
        return true;
    }

    /// <summary>
    /// The port to bind the shards to: <paramref name="port"/>, or one the kernel picks for 0, held by no socket at
    /// all. The shards share their port by address reuse, and the kernel lets any socket of the same user with reuse
    /// join it: a second server asked for a port in use would have taken half the clients of the first instead of
    /// failing to start, and one asked for any port was sometimes handed a port another such server held (150 of
    /// 3,000 binds on one machine), so two servers, say of tests run side by side, quietly split their clients. A
    /// plain socket, which shares with nobody, takes the port first and lets it go just before the shards bind it.
    /// </summary>
    static int FreePort(IPAddress address, int port)
    {
        using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(address, port));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Takes the handler the shards raise their events on; the I/O itself happens on the shard threads, which
    /// start at the first call, so no client can connect before somebody is there to be told.
    /// </summary>
    public void Poll(ITransportHandler handler)
    {
        _handler = handler;
        if (_running || _fault is not null || _stopped)
            return;
        _running = true;
        foreach (var shard in _shards)
            shard.Thread.Start();
    }

    /// <inheritdoc/>
    public bool Send(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
    {
        if (!_peers.TryGetValue(connection.Value, out var entry))
            return false;
        // Numbered here, under the gate, so a connection's packets are numbered in the order they were sent.
        var delivery = DeliveryMethod.ReliableOrdered;
        var bytes = channel == Channel.ReliableOrdered ? data : entry.Link.Prepare(data, channel, ref _frame, out delivery);
        if (!LiteNetSends.Fits(entry.Peer, bytes.Length, delivery))
        {
            // Refused here, under the gate, rather than by the shard's thread, where a throw stopped the server.
            CountUnsent();
            if (delivery != DeliveryMethod.Unreliable)
                Disconnect(connection, default);
            return false;
        }
        if (entry.Shard == _inside)
            entry.Peer.Send(bytes, delivery);
        else
            entry.Shard.Outbox.Add(entry.Peer, bytes, delivery, disconnect: false);
        return true;
    }

    /// <summary>
    /// Read from under the gate while the peer's own shard may be sending: a count a moment old is good enough
    /// to tell a consumer thousands of packets behind.
    /// </summary>
    public int SendBacklog(ConnectionId connection) =>
        _peers.TryGetValue(connection.Value, out var entry) ? entry.Peer.GetPacketsCountInReliableQueue(ordered: true) : 0;

    /// <summary>Nothing to do: the shard threads send at the end of every pass, and a handed-over send wakes its shard.</summary>
    public void Flush() { }

    /// <inheritdoc/>
    public void Disconnect(ConnectionId connection, ReadOnlySpan<byte> data)
    {
        if (!_peers.TryGetValue(connection.Value, out var entry))
            return;
        if (entry.Shard == _inside)
            entry.Shard.Manager.DisconnectPeer(entry.Peer, data);
        else
            entry.Shard.Outbox.Add(entry.Peer, data, DeliveryMethod.ReliableOrdered, disconnect: true);
    }

    /// <summary>Stops the shard threads, then closes every connection from this thread alone. Call it outside <see cref="Gate"/>.</summary>
    public void Stop()
    {
        if (_stopped)
            return;
        _stopped = true;
        _running = false;
        foreach (var shard in _shards)
        {
            shard.Wake.Set();
            if (shard.Thread.IsAlive)
                shard.Thread.Join();
        }
        foreach (var shard in _shards)
        {
            // What another shard handed over before the stop still goes out with the disconnect notices.
            shard.Outbox.Drain();
            shard.Manager.Stop(sendDisconnectMessages: true);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Stop();
        foreach (var shard in _shards)
            shard.Wake.Dispose();
    }

    /// <summary>One socket, its manager, its thread and what other shards handed it to send.</summary>
    sealed class Shard : ILiteNetEventListener
    {
        readonly LiteNetShardedServerTransport _owner;
        readonly ManualClock _clock = new();
        readonly List<ShardEvent> _events = [];
        readonly SilentPeers _silent;
        // Requests through the doorway while the server was full of silent peers on other shards, each with its
        // place taken, waiting for one of those to be closed.
        readonly List<(LiteConnectionRequest Request, long Since)> _waiting = [];
        // The peer the request being decided let in, if any: its place was taken before the library was asked.
        LiteNetPeer? _letIn;
        byte[] _eventBytes = new byte[64 * 1024];
        int _eventBytesUsed;

        /// <summary>This shard's silent peers closed since the start; read by other threads.</summary>
        public long SilentClosed;

        /// <summary>This shard's silent peers as of its last pass, for a shard looking for one to close; read by other threads.</summary>
        public int SilentCount;

        /// <summary>Silent peers other shards asked this one to close for their newcomers; taken at its next pass.</summary>
        public int RoomAsked;

        /// <summary>How long a request waits for another shard to make room before it is refused after all.</summary>
        public const int RoomWaitMs = 1000;

        public Shard(LiteNetShardedServerTransport owner, int index)
        {
            _owner = owner;
            Index = index;
            var settings = owner._settings;
            // Each shard keeps its own silent peers, as the kernel hands it its own share of the clients; the
            // caps are shared out between them.
            var shards = owner._shards.Length;
            _silent = new SilentPeers(Math.Max(1, settings.MaxSilentPerAddress / shards), Math.Max(1, settings.MaxSilent / shards), settings.SilentTimeoutMs);
            Manager = new ServerManager(this)
            {
                MaxPacketPerManualReceive = Math.Max(0, settings.MaxReceivePerPoll),
                // Grows with the shard's connections (SparePackets).
                PacketPoolSize = SparePackets.Minimum,
                DisconnectTimeout = owner._settings.DisconnectTimeoutMs,
                AutoRecycle = true,
                UnsyncedEvents = false,
                // Address reuse on Linux is port reuse too: every shard binds the same port and the kernel
                // keeps each client's packets on one socket, chosen by the client's address.
                ReuseAddress = true,
                MaxFragmentsCount = LiteNetSends.FragmentsFor(owner._settings.MaxMessageBytes),
            };
            Outbox = new Outbox(this);
            Thread = new Thread(Run) { IsBackground = true, Name = $"Cagebreak server shard {index}" };
        }

        public int Index { get; }

        public LiteNetShardedServerTransport Owner => _owner;

        public ServerManager Manager { get; }

        public Outbox Outbox { get; }

        public Thread Thread { get; }

        public AutoResetEvent Wake { get; } = new(false);

        void Run()
        {
            try
            {
                while (_owner._running)
                {
                    var handed = Outbox.Drain();
                    MakeAskedRoom();
                    LetWaitingIn();
                    Manager.PollEvents();
                    var events = _events.Count;
                    if (events > 0)
                        Dispatch();
                    Manager.ManualUpdate(_clock.TakeElapsedMs());
                    _silent.CloseExpired();
                    Volatile.Write(ref SilentClosed, _silent.Closed);
                    Volatile.Write(ref SilentCount, _silent.Count);
                    // Rest only when the pass found nothing; a send handed over meanwhile wakes the shard at once.
                    if (events == 0 && handed == 0)
                        Wake.WaitOne(1);
                }
            }
            catch (Exception e)
            {
                Volatile.Write(ref _owner._fault, e);
                _owner._running = false;
            }
        }

        /// <summary>
        /// Raises what the pass received, in order, under one hold of the gate: taking it per message made the
        /// shards fight over it. Nothing waits for this: the replies go out at the update that follows anyway.
        /// </summary>
        void Dispatch()
        {
            lock (_owner.Gate)
            {
                _owner._inside = this;
                try
                {
                    // By index: a disconnect the handler asks for may come back as an event of this same batch.
                    for (var i = 0; i < _events.Count; i++)
                        Raise(_events[i]);
                }
                finally
                {
                    _owner._inside = null;
                    _events.Clear();
                    _eventBytesUsed = 0;
                }
            }
        }

        void Raise(in ShardEvent e)
        {
            var handler = _owner._handler!;
            var data = _eventBytes.AsSpan(e.Offset, e.Length);
            switch (e.Kind)
            {
                case ShardEventKind.Connected:
                    var link = (PeerLink)e.Peer.Tag;
                    _owner._peers[link.Id] = (e.Peer, link, this);
                    handler.OnConnected(new ConnectionId(link.Id));
                    break;
                case ShardEventKind.Data:
                    if (e.Peer.Tag is PeerLink from && from.TryReceive(data, e.Delivery, out var payload, out var channel))
                        handler.OnData(new ConnectionId(from.Id), payload, channel);
                    break;
                case ShardEventKind.Disconnected:
                    if (e.Peer.Tag is PeerLink { Id: var gone } && _owner._peers.Remove(gone))
                        handler.OnDisconnected(new ConnectionId(gone), e.Cause, data);
                    if (e.FreesPlace)
                        Interlocked.Decrement(ref _owner._admitted);
                    break;
            }
        }

        void Keep(ShardEventKind kind, LiteNetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod delivery = default, DisconnectCause cause = default, bool freesPlace = false)
        {
            var offset = Append(ref _eventBytes, ref _eventBytesUsed, data);
            _events.Add(new ShardEvent(kind, peer, offset, data.Length, delivery, cause, freesPlace));
        }

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
        {
            if (!_owner._doorway.Admits(request))
                return;
            // A place is taken before the request is let in, so two shards at the last place cannot both take it.
            if (Interlocked.Increment(ref _owner._admitted) > _owner._settings.MaxConnections && !_silent.MakeRoom())
            {
                // The kernel hands each shard its own share of the clients, so the silent peers filling the server
                // may all sit on other shards: one of them closes its oldest, as a single socket would, and the
                // request waits for that place instead of a client being turned away by a server full of peers
                // that never spoke.
                if (_owner.AskForRoom(this))
                {
                    _waiting.Add((request, Stopwatch.GetTimestamp()));
                    return;
                }
                Interlocked.Decrement(ref _owner._admitted);
                Doorway.Refuse(request);
                return;
            }
            LetIn(request);
            // Published at once, not only at the end of the pass: another shard's request in this same moment may
            // need one of these closed.
            Volatile.Write(ref SilentCount, _silent.Count);
        }

        /// <summary>Lets in a request whose place is taken, and keeps the peer among the silent ones.</summary>
        void LetIn(LiteConnectionRequest request)
        {
            _letIn = null;
            request.Accept();
            if (_letIn is null)
                Interlocked.Decrement(ref _owner._admitted);
            else
                _silent.Add(_letIn);
        }

        /// <summary>Closes the silent peers other shards asked for, oldest first, as far as this shard has any.</summary>
        void MakeAskedRoom()
        {
            for (var asked = Interlocked.Exchange(ref RoomAsked, 0); asked > 0 && _silent.MakeRoom(); asked--)
            {
            }
        }

        /// <summary>
        /// Lets in the waiting requests once the places made for them are free, which frees them all: each request's
        /// place was taken when it came. One whose place never came in time is refused after all.
        /// </summary>
        void LetWaitingIn()
        {
            if (_waiting.Count == 0)
                return;
            var room = Volatile.Read(ref _owner._admitted) <= _owner._settings.MaxConnections;
            var now = Stopwatch.GetTimestamp();
            _waiting.RemoveAll(waiting =>
            {
                if (room)
                {
                    LetIn(waiting.Request);
                    return true;
                }
                if (Stopwatch.GetElapsedTime(waiting.Since, now).TotalMilliseconds < RoomWaitMs)
                    return false;
                Interlocked.Decrement(ref _owner._admitted);
                Doorway.Refuse(waiting.Request);
                return true;
            });
        }

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
        {
            // The link is made here, on the shard's thread, so the packets of this same pass can mark it as having
            // spoken; LiteNetLib reuses peer ids, and each shard has its own, so ours are unique across the server.
            peer.Tag = new PeerLink(peer, Interlocked.Increment(ref _owner._nextId));
            _letIn = peer;
            SparePackets.Fit(Manager);
            Keep(ShardEventKind.Connected, peer, default);
        }

        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
        {
            _silent.Forget(peer);
            SparePackets.Fit(Manager);
            // The peer's place comes back when the room logic is told it is gone (Raise).
            var freesPlace = false;
            if (peer.Tag is PeerLink { Gone: false } link)
            {
                link.Gone = true;
                freesPlace = true;
            }
            Keep(ShardEventKind.Disconnected, peer, info.AdditionalData is { } reader ? reader.GetRemainingBytesSpan() : default,
                cause: LiteNetMapping.ToCause(info.Reason), freesPlace: freesPlace);
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            if (peer.Tag is PeerLink { Spoke: false } link)
            {
                link.Spoke = true;
                _silent.Forget(peer);
            }
            Keep(ShardEventKind.Data, peer, reader.GetRemainingBytesSpan(), deliveryMethod);
        }

        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>Copies <paramref name="data"/> to the end of a growing buffer and returns where it starts.</summary>
    static int Append(ref byte[] buffer, ref int used, ReadOnlySpan<byte> data)
    {
        if (used + data.Length > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, used + data.Length));
        data.CopyTo(buffer.AsSpan(used));
        var offset = used;
        used += data.Length;
        return offset;
    }

    enum ShardEventKind : byte
    {
        Connected,
        Data,
        Disconnected,
    }

    /// <summary>An event of one pass, its bytes in the shard's buffer until the pass raises it.</summary>
    readonly record struct ShardEvent(ShardEventKind Kind, LiteNetPeer Peer, int Offset, int Length, DeliveryMethod Delivery, DisconnectCause Cause, bool FreesPlace);

    /// <summary>
    /// Sends and disconnects handed to a shard by other threads: appended under a small lock into one buffer,
    /// swapped out whole by the shard's thread, so a handed-over message costs a copy and no allocation.
    /// </summary>
    sealed class Outbox(Shard shard)
    {
        readonly object _lock = new();
        List<Item> _items = [];
        List<Item> _spareItems = [];
        byte[] _bytes = new byte[64 * 1024];
        byte[] _spareBytes = new byte[64 * 1024];
        int _used;
        volatile bool _hasWork;

        readonly record struct Item(LiteNetPeer Peer, int Offset, int Length, DeliveryMethod Delivery, bool Disconnect);

        public void Add(LiteNetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod delivery, bool disconnect)
        {
            bool first;
            lock (_lock)
            {
                first = !_hasWork;
                var offset = Append(ref _bytes, ref _used, data);
                _items.Add(new Item(peer, offset, data.Length, delivery, disconnect));
                _hasWork = true;
            }
            // One wake per batch: a busy shard takes the batch at its next pass anyway, an idle one at once.
            if (first)
                shard.Wake.Set();
        }

        /// <summary>Hands everything queued to the library, on the shard's own thread; returns how many.</summary>
        public int Drain()
        {
            if (!_hasWork)
                return 0;
            List<Item> items;
            byte[] bytes;
            lock (_lock)
            {
                items = _items;
                bytes = _bytes;
                _items = _spareItems;
                _bytes = _spareBytes;
                _spareItems = items;
                _spareBytes = bytes;
                _used = 0;
                _hasWork = false;
            }
            foreach (var item in items)
            {
                var data = bytes.AsSpan(item.Offset, item.Length);
                if (item.Disconnect)
                    shard.Manager.DisconnectPeer(item.Peer, data);
                else if (item.Peer.ConnectionState == ConnectionState.Connected && !LiteNetSends.TrySend(item.Peer, data, item.Delivery))
                    shard.Owner.CountUnsent();
            }
            var count = items.Count;
            items.Clear();
            return count;
        }
    }
}
