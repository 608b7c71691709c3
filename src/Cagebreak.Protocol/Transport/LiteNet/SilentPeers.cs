using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// Peers let in that have not yet sent a packet of data, oldest first, per address and in all: a connection
/// that never speaks costs a bounded share of the server and a few seconds. Beyond a cap a newer peer pushes
/// out the oldest one, but only one that has had <see cref="GraceMs"/> to speak: a real client sends its hello
/// within a round trip of being let in, and hundreds of them connecting in the same instant from one address
/// (players behind one router, a load test) must not push each other out before any could say a word. Used by
/// one thread (the one that pumps the manager).
/// </summary>
internal sealed class SilentPeers(int maxPerAddress, int max, int timeoutMs)
{
    /// <summary>How long a peer just let in is spared by the caps (a full server still pushes out the oldest).</summary>
    public const int GraceMs = 1000;

    readonly LinkedList<(LiteNetPeer Peer, long Since)> _order = [];
    readonly Dictionary<LiteNetPeer, LinkedListNode<(LiteNetPeer Peer, long Since)>> _nodes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<IPAddress, int> _perAddress = [];
    readonly List<LiteNetPeer> _closing = [];

    /// <summary>Silent peers now.</summary>
    public int Count => _nodes.Count;

    /// <summary>Peers that were pushed out or timed out since the start.</summary>
    public long Closed { get; private set; }

    /// <summary>Keeps a peer just let in; closes the oldest silent peers beyond the caps.</summary>
    public void Add(LiteNetPeer peer)
    {
        if (_nodes.ContainsKey(peer))
            return;
        var now = Stopwatch.GetTimestamp();
        _nodes[peer] = _order.AddLast((peer, now));
        var address = peer.Address;
        var fromThere = _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        if (fromThere > maxPerAddress)
        {
            for (var node = _order.First; node is not null && HadItsGrace(node, now); node = node.Next)
            {
                if (node.Value.Peer.Address.Equals(address))
                {
                    _closing.Add(node.Value.Peer);
                    break;
                }
            }
        }
        if (_nodes.Count > max && HadItsGrace(_order.First!, now) && !_closing.Contains(_order.First!.Value.Peer))
            _closing.Add(_order.First.Value.Peer);
        CloseMarked();
    }

    /// <summary>Whether the peer had its grace to speak and kept silent.</summary>
    static bool HadItsGrace(LinkedListNode<(LiteNetPeer Peer, long Since)> node, long now) =>
        Stopwatch.GetElapsedTime(node.Value.Since, now).TotalMilliseconds >= GraceMs;

    /// <summary>Closes the oldest silent peer to make room; false when there is none.</summary>
    public bool MakeRoom()
    {
        if (_order.First is not { } oldest)
            return false;
        _closing.Add(oldest.Value.Peer);
        CloseMarked();
        return true;
    }

    /// <summary>The peer sent data, or is gone: it is no longer counted.</summary>
    public void Forget(LiteNetPeer peer)
    {
        if (!_nodes.Remove(peer, out var node))
            return;
        _order.Remove(node);
        var address = peer.Address;
        if (_perAddress.TryGetValue(address, out var left) && left > 1)
            _perAddress[address] = left - 1;
        else
            _perAddress.Remove(address);
    }

    /// <summary>Closes the peers silent for longer than the timeout.</summary>
    public void CloseExpired()
    {
        if (_order.First is null)
            return;
        var now = Stopwatch.GetTimestamp();
        for (var node = _order.First; node is not null; node = node.Next)
        {
            if (Stopwatch.GetElapsedTime(node.Value.Since, now).TotalMilliseconds < timeoutMs)
                break;
            _closing.Add(node.Value.Peer);
        }
        CloseMarked();
    }

    void CloseMarked()
    {
        foreach (var peer in _closing)
        {
            Forget(peer);
            Closed++;
            peer.NetManager.DisconnectPeerForce(peer);
        }
        _closing.Clear();
    }
}
