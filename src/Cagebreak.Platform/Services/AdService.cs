using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Services;

/// <summary>How a shown ad ended.</summary>
public enum AdShowResult
{
    /// <summary>No ad could be shown (none was ready).</summary>
    Failed,

    /// <summary>The player skipped it, or it was taken down before its end.</summary>
    Skipped,

    /// <summary>It ran to its end.</summary>
    Finished,
}

/// <summary>Hears the interstitial ad service. The first three have empty defaults.</summary>
public interface IAdListener
{
    /// <summary>An ad of <paramref name="placementId"/> is loaded and may be shown.</summary>
    void OnAdReady(string placementId) { }

    /// <summary>The service cannot serve ads (no game id) or was asked to show one that is not ready.</summary>
    void OnAdError(string message) { }

    /// <summary>An ad is on screen.</summary>
    void OnAdStarted(string placementId) { }

    /// <summary>An ad ended (or could not start: <see cref="AdShowResult.Failed"/>). Always follows a <see cref="AdService.Show"/>.</summary>
    void OnAdFinished(string placementId, AdShowResult result);
}

/// <summary>The ad game ids of a deployment (<c>Ads:StartScreenGameId</c>, <c>Ads:MatchGameId</c>); the host fills them in.</summary>
public sealed class AdSettings
{
    /// <summary>The game id the start screen initialises the service with.</summary>
    public string StartScreenGameId { get; set; } = "house-start";

    /// <summary>The game id the match scene initialises the service with.</summary>
    public string MatchGameId { get; set; } = "house-match";
}

/// <summary>
/// Interstitial ads from our own house provider: a full-screen card promoting the game, drawn on a canvas above
/// everything else. After <see cref="Initialize"/> with a game id an ad loads for <see cref="LoadSeconds"/>; shown,
/// it stays <see cref="ShowSeconds"/> with a Skip button from <see cref="SkipAfterSeconds"/> on, then the next one
/// loads. An empty game id is an error and no ad ever becomes ready. Listener calls come in the world's frame,
/// after the each-frame callbacks, never from inside the call that caused them. Times are unscaled world time,
/// so a paused match does not freeze the card.
/// </summary>
public sealed class AdService : WorldSystem
{
    /// <summary>The one placement the house provider serves.</summary>
    public const string DefaultPlacement = "video";

    /// <summary>The sort order of the card's canvas: above every screen of the game.</summary>
    public const int CardSortOrder = 30_000;

    readonly List<IAdListener> _listeners = [];
    readonly Queue<Action<IAdListener>> _pending = new();
    AdState _state;
    double _readyAt;
    double _shownAt;
    GameObject? _card;
    Button? _skip;
    Label? _countdown;

    /// <summary>Created by <see cref="ServiceWorldExtensions.Ads"/>.</summary>
    public AdService(World world)
        : base(world)
    {
    }

    enum AdState
    {
        NotInitialized,
        Unavailable,
        Loading,
        Ready,
        Showing,
    }

    /// <summary>This deployment's game ids.</summary>
    public AdSettings Settings { get; } = new();

    /// <summary>The game id of the last <see cref="Initialize"/>.</summary>
    public string GameId { get; private set; } = "";

    /// <summary>Whether the last <see cref="Initialize"/> asked for test ads (the card says so).</summary>
    public bool TestMode { get; private set; }

    public bool IsInitialized => _state != AdState.NotInitialized;

    /// <summary>Whether an ad is on screen.</summary>
    public bool IsShowing => _state == AdState.Showing;

    /// <summary>The card on screen while an ad shows, else null.</summary>
    public GameObject? Card => _card;

    /// <summary>The card's Skip button (inactive for its first seconds), else null.</summary>
    public Button? SkipButton => _skip;

    public float LoadSeconds { get; set; } = 1f;

    public float ShowSeconds { get; set; } = 5f;

    public float SkipAfterSeconds { get; set; } = 2f;

    /// <summary>Ads shown so far in this world.</summary>
    public int ShownCount { get; private set; }

    public void AddListener(IAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => _listeners.Remove(listener);

    /// <summary>Starts the service with <paramref name="gameId"/>; again with the same id, it keeps what it has loaded.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        gameId ??= "";
        var sameId = IsInitialized && gameId == GameId;
        GameId = gameId;
        TestMode = testMode;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            if (_state != AdState.Showing)
                _state = AdState.Unavailable;
            _pending.Enqueue(static l => l.OnAdError("The ad service has no game id; no ads will be shown."));
            return;
        }
        if (_state == AdState.Showing || (sameId && _state is AdState.Loading or AdState.Ready))
            return;
        BeginLoad();
    }

    /// <summary>Whether an ad can be shown now.</summary>
    public bool IsReady(string placementId = DefaultPlacement) => _state == AdState.Ready && placementId == DefaultPlacement;

    /// <summary>Shows the ready ad; when none is ready the listeners hear an error and a <see cref="AdShowResult.Failed"/> finish.</summary>
    public void Show(string placementId = DefaultPlacement)
    {
        if (_state == AdState.Showing)
        {
            World.Log.Warning("An ad is already on screen.");
            return;
        }
        if (!IsReady(placementId))
        {
            var id = placementId;
            _pending.Enqueue(static l => l.OnAdError("No ad is ready to show."));
            _pending.Enqueue(l => l.OnAdFinished(id, AdShowResult.Failed));
            return;
        }
        _state = AdState.Showing;
        _shownAt = World.Clock.UnscaledTime;
        ShownCount++;
        BuildCard();
        _pending.Enqueue(static l => l.OnAdStarted(DefaultPlacement));
    }

    protected internal override void AfterUpdate()
    {
        var now = World.Clock.UnscaledTime;
        switch (_state)
        {
            case AdState.Loading when now >= _readyAt:
                _state = AdState.Ready;
                _pending.Enqueue(static l => l.OnAdReady(DefaultPlacement));
                break;
            case AdState.Showing:
                if (_card is null || _card.IsDestroyed)
                {
                    Finish(AdShowResult.Skipped);
                    break;
                }
                var shown = now - _shownAt;
                if (shown >= ShowSeconds)
                {
                    Finish(AdShowResult.Finished);
                    break;
                }
                _skip?.GameObject.SetActive(shown >= SkipAfterSeconds);
                _countdown?.Text = $"Advertisement · {Math.Ceiling(ShowSeconds - shown):0}";
                break;
        }
        Deliver();
    }

    void BeginLoad()
    {
        _state = AdState.Loading;
        _readyAt = World.Clock.UnscaledTime + LoadSeconds;
    }

    void Finish(AdShowResult result)
    {
        if (_card is { IsDestroyed: false } card)
            World.Destroy(card);
        _card = null;
        _skip = null;
        _countdown = null;
        _pending.Enqueue(l => l.OnAdFinished(DefaultPlacement, result));
        if (string.IsNullOrWhiteSpace(GameId))
            _state = AdState.Unavailable;
        else
            BeginLoad();
    }

    void Deliver()
    {
        if (_pending.Count == 0)
            return;
        using var _ = World.Enter();
        while (_pending.TryDequeue(out var call))
        {
            _listeners.RemoveAll(static l => l is Component { IsDestroyed: true });
            foreach (var listener in _listeners.ToArray())
            {
                try
                {
                    call(listener);
                }
                catch (Exception e)
                {
                    World.Log.Fault($"{listener}: an ad listener threw", e);
                }
            }
        }
    }

    void BuildCard()
    {
        _card = World.Construct(() =>
        {
            var canvas = Ui.CreateCanvas(World, "HouseAd", CardSortOrder);
            var root = canvas.GameObject;
            // A full-screen panel that catches every click, so nothing behind the card reacts; opaque, because
            // the big titles of the screens it covers (the game over's) would otherwise show through.
            Ui.CreatePanel(root, "Backdrop", new Color(0.04f, 0.05f, 0.08f));
            Ui.CreateImage(root, "Band", new Color(0.85f, 0.45f, 0.1f)).At(Anchors.Center, new Vector2(0f, -40f), new Vector2(1280f, 8f));
            var title = Ui.CreateLabel(root, "Title", "Cagebreak", 120f, TextAlignment.MiddleCenter, Color.White)
                .At(Anchors.Center, new Vector2(0f, -140f), new Vector2(1100f, 150f));
            title.Bold = true;
            Ui.CreateLabel(root, "Line", "Find the keys. Open the chests. Break out together.", 36f, TextAlignment.MiddleCenter, new Color(0.9f, 0.9f, 0.9f))
                .At(Anchors.Center, new Vector2(0f, 40f), new Vector2(1100f, 60f));
            _countdown = Ui.CreateLabel(root, "Countdown", "", 24f, TextAlignment.UpperLeft, new Color(0.7f, 0.7f, 0.7f))
                .At(Anchors.TopLeft, new Vector2(30f, 24f), new Vector2(400f, 40f), Anchors.TopLeft);
            if (TestMode)
            {
                Ui.CreateLabel(root, "TestMode", "Test ad", 24f, TextAlignment.UpperRight, Color.Yellow)
                    .At(Anchors.TopRight, new Vector2(-30f, 24f), new Vector2(300f, 40f), Anchors.TopRight);
            }
            _skip = Ui.CreateButton(root, "Skip", "Skip  ›", () =>
            {
                if (_state == AdState.Showing)
                    Finish(AdShowResult.Skipped);
            }, fontSize: 30f).At(Anchors.BottomRight, new Vector2(-40f, -40f), new Vector2(200f, 64f), Anchors.BottomRight);
            _skip.GameObject.SetActive(false);
            return root;
        });
        _countdown?.Text = $"Advertisement · {Math.Ceiling(ShowSeconds):0}";
    }
}
