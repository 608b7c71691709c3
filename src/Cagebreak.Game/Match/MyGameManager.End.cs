using Cagebreak.Game.App;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.Match;

/// <summary>The end of the match, leaving it, and the interstitial on the way out.</summary>
public sealed partial class MyGameManager
{
    public const string SurvivorVictoryEvent = "Survivor_Victory";
    public const string EnemyVictoryEvent = "Enemy_Victory";

    /// <summary>Declares team <paramref name="WhoWon"/> (0 survivors, 1 enemy) the winner on every client.</summary>
    public void EndGame(int WhoWon) =>
        Network.RaiseEvent(GameOverMessageEventCode, new object?[] { WhoWon }, ReceiverGroup.All, reliable: true);

    void OnGameOverEvent(int winner)
    {
        GameOver = true;
        GOCanvas?.SetActive(true);
        // Several clients may each declare the end; every verdict is logged, the screen keeps the first.
        Victory = winner == currentTeam;
        World.Analytics().LogEvent(Victory ? SurvivorVictoryEvent : EnemyVictoryEvent);
        Fire(onGameOver, nameof(OnGameOver));
    }

    public void OnPlayerLeftRoom(NetworkPlayer otherPlayer)
    {
        if (!GameStarted)
            return;
        _enemyList.Remove(otherPlayer.Number);
        // With AI seats in use the match carries on whoever leaves.
        if (usingAI)
            return;
        if (_enemyList.Count == PlayersInRoom())
            EndGame(1);
        if (_enemyList.Count == 0)
            EndGame(0);
    }

    int PlayersInRoom() => Network.PlayerList.Count(p => !p.IsInactive);

    /// <summary>Leaves the match, through the interstitial when one is ready (the leave buttons call it).</summary>
    public void Quit()
    {
        var ads = World.Ads();
        if (ads.IsReady())
        {
            ads.Show();
            return;
        }
        LeaveMatch();
    }

    void LeaveMatch()
    {
        if (Network.InRoom && Network.State == NetworkClientState.Joined)
            Network.LeaveRoom(becomeInactive: true);
    }

    public void OnAdFinished(string placementId, AdShowResult result) => LeaveMatch();

    public void OnLeftRoom() => Network.LoadLevel(SceneIndex.Start);

    /// <summary>A lost connection leaves the room too; the start screen offers the way back in.</summary>
    public void OnDisconnected(DisconnectCause cause) => Network.LoadLevel(SceneIndex.Start);
}
