using Cagebreak.Game.App;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Rooms;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server;
using Cagebreak.Server.Hosting;
using TransportCause = Cagebreak.Protocol.Transport.DisconnectCause;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>Thousands of listed rooms, over real UDP on 127.0.0.1, cost nobody in the lobby its connection.</summary>
public sealed class LongRoomListTests
{
    static readonly LiteNetSettings Settings = new();

    [Fact]
    public void Players_on_the_start_screen_and_in_the_room_browser_stay_connected_and_hear_of_all_5000_rooms()
    {
        // One maker stands for the thousands of players such a list takes: the per-client room caps are lifted for it.
        using var server = EmbeddedServer.Start(new RoomServerOptions
        {
            Seed = 9,
            RoomsAlivePerClient = 10_000,
            RoomsPerClientPerMinute = 10_000,
            RateLimitPerSecond = 1e6,
            RateLimitBurst = 1e6,
        }, transport: Settings);
        using var maker = new RoomMaker(server.Port);
        using var rig = new UdpRig();
        // Half the rooms are there before the players come, so they arrive in the lobby's first list; the rest
        // arrive as updates while the players watch.
        maker.Make(2_500, rig);

        var ann = rig.AddClient("Ann", server.Port, Settings);
        var bob = rig.AddClient("Bob", server.Port, Settings);
        var heard = new[] { ann, bob }.Select(w => UdpRig.In(w, () =>
        {
            var rooms = new RoomsHeard();
            w.Network().AddCallbackTarget(rooms);
            return rooms;
        })).ToArray();
        UdpRig.In(ann, () =>
        {
            ann.Saves().Save(StartManager.UserNameKey, "Ann", StartManager.SettingsFile);
            ann.Preferences().SetInt(ConsentService.TermsAcceptedKey, 1);
            ann.Scenes.LoadSceneNow(SceneIndex.Start);
            return 0;
        });
        UdpRig.In(bob, () =>
        {
            bob.Scenes.LoadSceneNow(SceneIndex.RoomBrowser);
            return 0;
        });
        rig.Until(() => ann.Network().InLobby && bob.Network().InLobby && heard.All(h => h.Rooms.Count == 2_500), TimeSpan.FromSeconds(30), "the first lists");

        maker.Make(2_500, rig);
        rig.Until(() => heard.All(h => h.Rooms.Count == 5_000), TimeSpan.FromSeconds(60), "the updates");
        rig.Run(0.5);

        Assert.All(new[] { ann, bob }, w => Assert.True(w.Network().IsConnectedAndReady && w.Network().InLobby, $"{w.Name} left the lobby"));
        Assert.Equal(5_000, bob.FindObjectOfType<CreateRoomListingMenu>(includeInactive: true)!.Listings.Count);
        Assert.Equal(0, heard.Sum(h => h.Disconnects));
        Assert.Empty(rig.Exceptions());
        Assert.False(server.Faulted);
    }

    /// <summary>The names of the listed rooms a client has heard of.</summary>
    sealed class RoomsHeard : ILobbyCallbacks, IConnectionCallbacks
    {
        public HashSet<string> Rooms { get; } = [];
        public int Disconnects { get; private set; }

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
        {
            foreach (var room in rooms)
            {
                if (room.RemovedFromList)
                    Rooms.Remove(room.Name);
                else
                    Rooms.Add(room.Name);
            }
        }

        public void OnDisconnected(Platform.Networking.DisconnectCause cause) => Disconnects++;
    }

    /// <summary>
    /// A protocol client that opens rooms which keep its seat, leaving each at once: every room stays listed,
    /// open and with free seats, and the maker is free to open the next.
    /// </summary>
    sealed class RoomMaker : ITransportHandler, IDisposable
    {
        readonly LiteNetClientTransport _transport = new(Settings);
        readonly PacketWriter _writer = new();
        int _made;
        int _asked;
        bool _helloSent;
        bool _welcome;

        public RoomMaker(int port) => _transport.Connect("127.0.0.1", port);

        /// <summary>Opens <paramref name="count"/> more rooms, running the rig's players meanwhile.</summary>
        public void Make(int count, UdpRig rig)
        {
            var target = _asked + count;
            rig.Until(() =>
            {
                Pump();
                while (_welcome && _asked < target && _asked - _made < 200)
                {
                    Send(new CreateRoom($"listed-{_asked++:D5}", 4, RoomFlags.Open | RoomFlags.Visible, 300_000, [], []));
                    Send(new LeaveRoom(true));
                }
                _transport.Flush();
                return _made == target;
            }, TimeSpan.FromSeconds(60), $"making {count} rooms");
        }

        void Pump()
        {
            _transport.Poll(this);
            if (_transport.State == ClientState.Connected && !_helloSent)
            {
                _helloSent = true;
                Send(new Hello("1.0", "Maker", "eu", ""));
            }
        }

        void Send(Message message)
        {
            _writer.Reset();
            MessageCodec.Encode(message, _writer);
            _transport.Send(_writer.WrittenSpan, Channel.ReliableOrdered);
        }

        void ITransportHandler.OnConnected(ConnectionId connection) { }

        void ITransportHandler.OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel)
        {
            switch ((MessageKind)data[0])
            {
                case MessageKind.Welcome:
                    _welcome = true;
                    break;
                case MessageKind.LeftRoom:
                    _made++;
                    break;
                case MessageKind.OperationFailed:
                    throw new InvalidOperationException($"The server refused the maker: {MessageCodec.DecodeFromServer(data, Protocol.ProtocolLimits.Default)}");
            }
        }

        void ITransportHandler.OnDisconnected(ConnectionId connection, TransportCause cause, ReadOnlySpan<byte> data) =>
            throw new InvalidOperationException($"The maker lost its connection: {cause}");

        public void Dispose() => _transport.Dispose();
    }
}
