namespace Cagebreak.Protocol.Transport.InMemory;

/// <summary>Packets on their way to one endpoint, by delivery time, then by send order.</summary>
internal sealed class Inbox
{
    readonly PriorityQueue<Envelope, (long At, long Order)> _queue = new();
    long _order;

    public void Add(Envelope envelope, long deliverAt) => _queue.Enqueue(envelope, (deliverAt, _order++));

    public bool TryTakeDue(long now, out Envelope envelope)
    {
        if (_queue.TryPeek(out envelope!, out var key) && key.At <= now)
        {
            _queue.Dequeue();
            return true;
        }
        envelope = null!;
        return false;
    }
}
