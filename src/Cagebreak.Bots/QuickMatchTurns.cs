namespace Cagebreak.Bots;

/// <summary>
/// Lets bots that share it press their quick match one at a time: a bot presses once the one before it is in a
/// room (or has given up). The server's quick match joins a random open room and creates one only when none has
/// a free seat, so bots that press in the same instant all miss each other's rooms and each open one of their own;
/// taking turns, they fill rooms in order, the way players arriving one by one would. Safe to share between bots
/// ticked on different threads.
/// </summary>
public sealed class QuickMatchTurns
{
    readonly object _gate = new();
    object? _holder;

    /// <summary>The bot that holds the turn now, or null.</summary>
    internal object? Holder
    {
        get
        {
            lock (_gate)
                return _holder;
        }
    }

    /// <summary>Whether <paramref name="bot"/> may press now; true means it holds the turn until it lets go of it.</summary>
    internal bool TryTake(object bot)
    {
        lock (_gate)
        {
            _holder ??= bot;
            return ReferenceEquals(_holder, bot);
        }
    }

    /// <summary>Gives the turn back if <paramref name="bot"/> holds it.</summary>
    internal void Release(object bot)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_holder, bot))
                _holder = null;
        }
    }
}
