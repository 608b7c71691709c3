/*
 * Collects the network events a client receives in arrival order, dropping codes above the
 * game-over code, so that a test can later count them by code or read the announced winners.
 */
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Game.Tests.Support;

/// <summary>The match events a client received, in order, with their payloads as they arrived.</summary>
public sealed class MatchEventLog : NetworkBehaviour, IOnEventCallback
{
    public List<NetworkEvent> Events { get; } = [];

    /// <summary>
    /// A game-over payload that is not an array holding exactly one int gives -99, so a malformed
    /// message stays visible in the sequence.
    /// </summary>
    public IEnumerable<int> Winners => Events.Where(e => e.Code == MyGameManager.GameOverMessageEventCode)
        .Select(e => e.CustomData is object?[] p && p is [int winner] ? winner : -99);

    public int Count(byte code) => Events.Count(e => e.Code == code);

    public void OnEvent(NetworkEvent networkEvent)
    {
        if (networkEvent.Code <= MyGameManager.GameOverMessageEventCode)
            Events.Add(networkEvent);
    }
}
