using Cagebreak.Platform.Networking;

namespace Cagebreak.Game.Tests.Faults;

/// <summary>
/// A numbered stream of reliable events from every client: while <see cref="Sending"/>, each client raises
/// one every few frames carrying its player number and a counter, and each client keeps what it received per
/// sender. A stream that arrives as 0, 1, 2… with no gap and no repeat lost and reordered nothing.
/// </summary>
public sealed class ReliableStream : NetworkBehaviour, IOnEventCallback
{
    /// <summary>An event code the match never uses.</summary>
    public const byte Code = 200;

    /// <summary>Frames between two events of this client.</summary>
    public int Every = 7;

    public bool Sending = true;

    int _frames;
    int _next;

    /// <summary>Every (sender, counter) received, in arrival order: the same on every client, as the server relays all in one order.</summary>
    public List<(int Sender, int Counter)> Arrivals { get; } = [];

    /// <summary>Counters received, per sender's player number, in arrival order.</summary>
    public Dictionary<int, List<int>> Received { get; } = [];

    /// <summary>How many counters arrived, from all senders.</summary>
    public int ReceivedCount => Received.Values.Sum(l => l.Count);

    /// <summary>How many this client raised.</summary>
    public int Sent => _next;

    protected override void Update()
    {
        if (!Sending || !Network.InRoom || ++_frames % Every != 0)
            return;
        if (Network.RaiseEvent(Code, new object?[] { Network.LocalPlayer.Number, _next }))
            _next++;
    }

    public void OnEvent(NetworkEvent networkEvent)
    {
        if (networkEvent.Code != Code || networkEvent.CustomData is not object?[] { Length: 2 } payload || payload[0] is not int sender || payload[1] is not int counter)
            return;
        if (!Received.TryGetValue(sender, out var list))
            Received[sender] = list = [];
        list.Add(counter);
        Arrivals.Add((sender, counter));
    }
}
