using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>
/// A UDP relay on 127.0.0.1 between clients and a server that drops a share of the datagrams each way and
/// holds every other one for a random delay, so datagrams also overtake each other. Each client address gets
/// its own socket towards the server, so the server sees one peer per client as it would without the relay.
/// Runs on a thread of its own; the random draws are seeded.
/// </summary>
sealed class LossyUdpProxy : IDisposable
{
    readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint _server;
    readonly Dictionary<EndPoint, Socket> _towardsServer = [];
    readonly PriorityQueue<(Socket Via, EndPoint To, byte[] Data), TimeSpan> _due = new();
    readonly Random _random;
    readonly double _loss;
    readonly TimeSpan _minDelay;
    readonly TimeSpan _maxDelay;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Thread _thread;
    readonly byte[] _buffer = new byte[2048];
    volatile bool _stop;

    public LossyUdpProxy(int serverPort, double loss, TimeSpan minDelay, TimeSpan maxDelay, int seed)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        _minDelay = minDelay;
        _maxDelay = maxDelay;
        _random = new Random(seed);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _front.Blocking = false;
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "lossy udp proxy" };
        _thread.Start();
    }

    /// <summary>The port clients connect to instead of the server's.</summary>
    public int Port { get; }

    /// <summary>Datagrams relayed and dropped so far (read after the test, roughly).</summary>
    public int Relayed { get; private set; }

    public int Dropped { get; private set; }

    public Exception? Fault { get; private set; }

    void Run()
    {
        try
        {
            while (!_stop)
            {
                var busy = false;
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                while (_front.Available > 0)
                {
                    var n = _front.ReceiveFrom(_buffer, ref from);
                    if (!_towardsServer.TryGetValue(from, out var back))
                    {
                        back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        _towardsServer.Add(from, back);
                    }
                    Schedule(back, _server, n);
                    busy = true;
                }
                foreach (var (client, back) in _towardsServer)
                {
                    EndPoint source = new IPEndPoint(IPAddress.Any, 0);
                    while (back.Available > 0)
                    {
                        var n = back.ReceiveFrom(_buffer, ref source);
                        Schedule(_front, client, n);
                        busy = true;
                    }
                }
                while (_due.TryPeek(out var item, out var at) && at <= _clock.Elapsed)
                {
                    _due.Dequeue();
                    item.Via.SendTo(item.Data, item.To);
                }
                if (!busy)
                    Thread.Sleep(1);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Fault = e;
        }
    }

    void Schedule(Socket via, EndPoint to, int length)
    {
        if (_random.NextDouble() < _loss)
        {
            Dropped++;
            return;
        }
        Relayed++;
        var delay = _minDelay + ((_maxDelay - _minDelay) * _random.NextDouble());
        _due.Enqueue((via, to, _buffer[..length]), _clock.Elapsed + delay);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(2));
        foreach (var back in _towardsServer.Values)
            back.Dispose();
        _front.Dispose();
    }
}
