using System.Globalization;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Match;

/// <summary>
/// Tells the players in the facility's lobby what they are waiting for: how many have joined the room out of
/// the seats people can take, and how long until the match starts without the rest. The timer shows nothing
/// until the start countdown, so without this a Squad player would stand half a minute with no word.
/// Every client reckons the wait from the room's shared start time; only the master acts on it. A quick
/// match counts its AI seats as well, so it waits out its time even with every human seat taken; the notice
/// then stops asking for players nobody can bring.
/// </summary>
public sealed class PreMatchNotice : Component
{
    public const string Waiting = "Waiting for players";
    public const string AllIn = "Everybody is in";

    /// <summary>The match whose wait is shown.</summary>
    public MyGameManager? Manager;

    /// <summary>Where the notice is written; hidden outside the wait.</summary>
    public Label? Text;

    (int Joined, int Seats, int Seconds) _shown = (-1, -1, -1);

    protected override void Update()
    {
        if (Text is null || Text.IsDestroyed)
            return;
        var network = World.Network();
        var room = network.CurrentRoom;
        var waiting = Manager is { GameStarted: false, GameOver: false } && room is not null;
        Text.Enabled = waiting;
        if (!waiting)
        {
            // A match that has started never waits again: the notice is done for this scene.
            if (Manager is null || Manager.GameStarted || Manager.GameOver)
                Enabled = false;
            return;
        }
        var left = Manager!.TimeToStart - (network.Time - Manager.startTime);
        var now = (room!.PlayerCount, (int)room.MaxPlayers, (int)Math.Ceiling(Math.Max(0, left)));
        // Rewritten only when a figure changes: the HUD makes no garbage in a steady frame.
        if (now == _shown)
            return;
        _shown = now;
        var lead = now.Item1 >= now.Item2 ? AllIn : Waiting;
        Text.Text = string.Create(CultureInfo.InvariantCulture, $"{lead}: {now.Item1} of {now.Item2} · starts in {now.Item3} s");
    }
}
