using Cagebreak.Platform.Networking;

namespace Cagebreak.Game.Monitor;

/// <summary>
/// Moves the master client role to the client with the best connection. Every client reports its ping to
/// everybody every few seconds; a client that is not master and whose average is clearly and repeatedly
/// better than the master's asks for the role, and takes it anyway when the master does not answer. A master
/// whose app is paused or loses focus hands the role on at once, so the match never waits on a sleeping phone.
/// Sits on a networked scene object and runs on every client.
/// </summary>
public sealed class MasterClientMonitor : NetworkBehaviour, IInRoomCallbacks
{
    public const int HIGH_PING_TURNOVER_REQUIREMENT = 3;
    public const int MINIMUM_PING_DIFFERENCE = 50;
    public const float PING_CHECK_INTERVAL = 5.0f;
    public const float TAKEOVER_REQUEST_TIMEOUT = 3.0f;
    public const float SEND_PING_INTERVAL = 5.0f;

    /// <summary>Seconds of real time after which a player's reports no longer say anything about its connection.</summary>
    public const float STALE_PING_TIME = 10f;

    /// <summary>The average a master with stale reports counts with: any live client beats it.</summary>
    public const int STALE_MASTER_PING = 999999999;

    internal readonly List<PlayerPing> _playerPings = [];
    internal float _nextCheckChangeMaster;
    internal int _consequtiveHighPingCount;
    internal bool _pendingMasterChange;
    internal float _takeoverRequestTime = -1;
    internal float _nextSendPingTime;

    /// <summary>Where the reported ping comes from; tests replace it to give clients chosen connections.</summary>
    internal Func<int>? PingSource;

    public IReadOnlyList<PlayerPing> PlayerPings => _playerPings;

    float RealTime => (float)World.Clock.UnscaledTime;

    float GameTime => (float)World.Clock.Time;

    protected override void OnEnable()
    {
        base.OnEnable();
        World.ApplicationPause += OnApplicationPause;
        World.ApplicationFocus += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        World.ApplicationPause -= OnApplicationPause;
        World.ApplicationFocus -= OnApplicationFocus;
        base.OnDisable();
    }

    protected override void Update()
    {
        CheckSendPing();
        CheckChangeMaster();
        CheckTakeoverTimeout();
    }

    public void CheckSendPing()
    {
        if (RealTime < _nextSendPingTime)
            return;
        _nextSendPingTime = RealTime + SEND_PING_INTERVAL;
        if (!Network.InRoom || View is not { IsRegistered: true } view)
            return;
        var ping = PingSource?.Invoke() ?? Network.Ping;
        view.Rpc(nameof(RPC_ReceivePing), RpcTarget.All, Network.LocalPlayer.Number, ping, Network.IsMasterClient);
    }

    public void RPC_ReceivePing(int actorNumber, int ping, bool isMaster, NetworkMessageInfo info)
    {
        // A client speaks for its own connection only: a report in someone else's name could talk a healthy
        // master out of its role.
        if (actorNumber != info.SenderNumber || ping < 0)
        {
            World.Log.Warning($"A ping report for player {actorNumber} from player {info.SenderNumber} was dropped.");
            return;
        }
        if (Network.CurrentRoom?.GetPlayer(actorNumber) is not { } player)
            return;
        World.Log.Info("IsMaster  " + isMaster + "   " + player.Nickname + "    Ping is   " + ping);
        var entry = Find(player);
        if (entry is not null)
            entry.AddPing(ping, RealTime);
        else
            _playerPings.Add(new PlayerPing(player, ping));
    }

    public void CheckChangeMaster()
    {
        if (!Network.IsConnected || !Network.InRoom || Network.IsMasterClient || _takeoverRequestTime != -1 || GameTime < _nextCheckChangeMaster)
            return;
        _nextCheckChangeMaster = GameTime + PING_CHECK_INTERVAL;
        RemoveNullPlayers();
        var players = Network.PlayerList;
        if (players.Length < 2)
            return;

        PlayerPing? lowest = null;
        var lowestAverage = 0;
        PlayerPing? master = null;
        var masterAverage = 0;
        foreach (var player in players)
        {
            var entry = Find(player);
            if (entry is null)
                continue;
            // Our own reports have not come back: our numbers say nothing, so we ask for nothing.
            if (player.IsLocal && RealTime - entry.LastUpdatedTime >= STALE_PING_TIME)
                return;
            var average = entry.ReturnAveragePing();
            if (average == -1)
                continue;
            if (lowest is null || average < lowestAverage)
            {
                lowest = entry;
                lowestAverage = average;
            }
            if (player.IsMasterClient)
            {
                masterAverage = RealTime - entry.LastUpdatedTime < STALE_PING_TIME ? average : STALE_MASTER_PING;
                master = entry;
            }
        }
        if (master is null || lowest is null || !lowest.Player.IsLocal)
            return;
        if (masterAverage - lowestAverage <= MINIMUM_PING_DIFFERENCE)
        {
            _consequtiveHighPingCount = 0;
            return;
        }
        _consequtiveHighPingCount++;
        if (_consequtiveHighPingCount < HIGH_PING_TURNOVER_REQUIREMENT)
            return;
        RequestMasterClient();
    }

    internal void RequestMasterClient()
    {
        _takeoverRequestTime = RealTime;
        View?.Rpc(nameof(RPC_RequestMasterClient), RpcTarget.MasterClient, Network.LocalPlayer);
    }

    public void RPC_RequestMasterClient(NetworkPlayer requestor, NetworkMessageInfo info)
    {
        // Only the requester may ask for itself; otherwise anybody could hand the role to a third client.
        if (requestor.Number != info.SenderNumber)
        {
            World.Log.Warning($"A master request for player {requestor.Number} from player {info.SenderNumber} was dropped.");
            return;
        }
        if (_pendingMasterChange || !Network.IsMasterClient)
            return;
        _pendingMasterChange = true;
        View?.Rpc(nameof(RPC_MasterClientGranted), requestor);
    }

    public void RPC_MasterClientGranted(NetworkMessageInfo info)
    {
        if (Network.CurrentRoom is not { } room || info.SenderNumber != room.MasterClientId)
        {
            World.Log.Warning($"A master grant from player {info.SenderNumber}, who is not the master client, was dropped.");
            return;
        }
        SetNewMaster(Network.LocalPlayer, true);
    }

    public void CheckTakeoverTimeout()
    {
        if (_takeoverRequestTime == -1 || RealTime - _takeoverRequestTime <= TAKEOVER_REQUEST_TIMEOUT)
            return;
        _takeoverRequestTime = -1;
        SetNewMaster(Network.LocalPlayer, true);
    }

    public void SetNewMaster(NetworkPlayer newMaster, bool resetHighPingCount)
    {
        if (resetHighPingCount)
            _consequtiveHighPingCount = 0;
        Network.SetMasterClient(newMaster);
    }

    /// <summary>Forgets the reports of players who are no longer in the room.</summary>
    public void RemoveNullPlayers()
    {
        var room = Network.CurrentRoom;
        _playerPings.RemoveAll(p => room is null || room.GetPlayer(p.Player.Number) != p.Player);
    }

    public void LocallyHandOffMasterClient()
    {
        if (!Network.IsConnected || !Network.InRoom || !Network.IsMasterClient || Network.CurrentRoom!.PlayerCount < 2)
            return;
        PlayerPing? best = null;
        var bestAverage = 0;
        PlayerPing? last = null;
        foreach (var entry in _playerPings)
        {
            if (entry.Player.IsLocal)
                continue;
            last = entry;
            var average = entry.ReturnAveragePing();
            if (average == -1)
                continue;
            if (best is null || average < bestAverage)
            {
                best = entry;
                bestAverage = average;
            }
        }
        var target = best ?? last;
        if (target is null)
            return;
        SetNewMaster(target.Player, true);
        // The app may stop running the moment this returns: the hand-off must already be on the wire.
        Network.SendOutgoingCommands();
    }

    void IInRoomCallbacks.OnMasterClientSwitched(NetworkPlayer newMasterClient)
    {
        World.Log.Info("Master Switched");
        _pendingMasterChange = false;
        _takeoverRequestTime = -1;
        _consequtiveHighPingCount = 0;
    }

    void IInRoomCallbacks.OnPlayerLeftRoom(NetworkPlayer otherPlayer) => _playerPings.RemoveAll(p => p.Player == otherPlayer);

    void OnApplicationPause(bool paused)
    {
        if (paused)
            LocallyHandOffMasterClient();
    }

    void OnApplicationFocus(bool focus)
    {
        if (!focus)
            LocallyHandOffMasterClient();
    }

    PlayerPing? Find(NetworkPlayer player)
    {
        foreach (var entry in _playerPings)
        {
            if (entry.Player == player)
                return entry;
        }
        return null;
    }
}
