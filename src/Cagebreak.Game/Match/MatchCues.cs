using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Match;

/// <summary>
/// The match's own short cues, flat on <see cref="Source"/>: a tick at each whole second the start countdown
/// reaches (3, 2, 1; the start signal itself is the match controller's), and at the end the victory or the
/// defeat cue of this client's verdict. Like the end screen it keeps the first verdict: later game-over events
/// play nothing. The source plays them as one-shots, so stopping the sound manager's sounds (as a new avatar
/// does at its start) never cuts them off.
/// </summary>
public sealed class MatchCues : Component
{
    public MyGameManager? Manager;

    public AudioSource? Source;

    public AudioClip? Countdown;

    public AudioClip? Victory;

    public AudioClip? Defeat;

    int _lastTick = int.MaxValue;
    bool _ended;

    protected override void OnEnable() => MyGameManager.OnGameOver += Ended;

    protected override void OnDisable() => MyGameManager.OnGameOver -= Ended;

    protected override void Update()
    {
        if (Manager is not { CountdownRunning: true, CountDownTime: > 0 } manager)
            return;
        var tick = (int)MathF.Ceiling(manager.CountDownTime);
        if (tick < _lastTick)
            Source?.PlayOneShot(Countdown);
        _lastTick = tick;
    }

    void Ended()
    {
        if (_ended || Manager is null)
            return;
        _ended = true;
        Source?.PlayOneShot(Manager.Victory ? Victory : Defeat);
    }
}
