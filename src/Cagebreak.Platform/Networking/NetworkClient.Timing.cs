using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;

namespace Cagebreak.Platform.Networking;

/// <summary>Network time, ping, message dispatch and scene loading through the service.</summary>
public sealed partial class NetworkClient
{
    const int BurstRequests = 8;
    const double BurstInterval = 0.1;
    const double SteadyInterval = 1.0;

    double _nextTimeRequest;
    int _burstLeft;
    bool _queueRunning = true;
    bool _pausedForLoad;

    /// <summary>
    /// The server's clock in seconds, as this client estimates it from several round trips: the same moment
    /// reads the same on every client of the server, and it never goes backwards. 0 before the first estimate.
    /// </summary>
    public double Time => _clock.HasEstimate ? _clock.Now(LocalTime) : 0;

    /// <summary>Round trip to the server in milliseconds, measured by the client itself (smoothed); 0 before the first measurement.</summary>
    public int Ping => _clock.RoundTrip < 0 ? 0 : (int)Math.Round(_clock.RoundTrip * 1000);

    /// <summary>How many round trips the time estimate rests on.</summary>
    public int TimeSamples => _clock.SampleCount;

    /// <summary>
    /// Whether what arrives is delivered. While false the transport keeps being pumped (the connection stays
    /// alive) and messages wait, in order, until it is true again.
    /// </summary>
    public bool IsMessageQueueRunning
    {
        get => _queueRunning;
        set
        {
            _queueRunning = value;
            if (value)
                _pausedForLoad = false;
        }
    }

    /// <summary>Whether a scene the master client loads through <see cref="LoadLevel"/> is loaded by every client of the room.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Messages received and not yet delivered.</summary>
    public int QueuedMessages => _inbox.Count;

    /// <summary>
    /// Loads scene <paramref name="buildIndex"/> at the end of this frame, holding network messages until it is
    /// built so that those for the new scene's objects find them. The master client with automatic scene
    /// synchronisation also makes it the room's scene, which the other clients then load.
    /// </summary>
    public void LoadLevel(int buildIndex)
    {
        if (!World.Scenes.Contains(buildIndex))
        {
            World.Log.Fault($"No scene has build index {buildIndex}; nothing loaded");
            return;
        }
        if (AutomaticallySyncScene && IsMasterClient)
            Send(new LoadScene(buildIndex));
        BeginLoad(buildIndex);
    }

    void BeginLoad(int buildIndex)
    {
        World.Scenes.LoadScene(buildIndex);
        _queueRunning = false;
        _pausedForLoad = true;
    }

    void OnSceneLoaded()
    {
        if (!_pausedForLoad)
            return;
        _pausedForLoad = false;
        _queueRunning = true;
    }

    /// <summary>With scene sync on, a client that is not master follows the room's scene.</summary>
    void FollowRoomScene(bool joining)
    {
        if (!AutomaticallySyncScene || CurrentRoom is null)
            return;
        if (!CurrentRoom.CustomProperties.TryGetValue(WellKnownKeys.CurrentScene, out var value) || value is not int scene)
            return;
        if (IsMasterClient && !joining)
            return;
        var current = World.Scenes.PendingLoad ?? World.Scenes.ActiveScene?.BuildIndex;
        if (current == scene)
            return;
        if (!World.Scenes.Contains(scene))
        {
            World.Log.Fault($"The room is in scene {scene}, which this client does not have");
            return;
        }
        BeginLoad(scene);
    }

    void StartTimeSync()
    {
        _burstLeft = BurstRequests;
        _nextTimeRequest = LocalTime;
    }

    void RequestTimeIfDue()
    {
        var now = LocalTime;
        if (now < _nextTimeRequest)
            return;
        // Unreliable on purpose: a lost request is replaced by the next, while a resent one would time the resend.
        SendRaw(new TimeRequest(now), Channel.UnreliableSequenced);
        if (_burstLeft > 0)
            _burstLeft--;
        _nextTimeRequest = now + (_burstLeft > 0 ? BurstInterval : SteadyInterval);
    }
}
