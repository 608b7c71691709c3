using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Services;

/// <summary>
/// Asks the player to rate the game once they have played it a few times. <see cref="Init"/> takes the launch
/// count: the prompt comes up when the count has reached "remindRating" and the game is not rated yet
/// ("isAppRated" is not 1). The player picks one to five stars; with <see cref="StoreStars"/> or more the
/// prompt offers the store page, with fewer the feedback page, and "Close" in both cases. Any of these ends
/// the prompt for good. "Rate later" asks again after <see cref="RemindAfterLaunches"/> more launches.
/// Every choice is reported through <see cref="ReportRating"/> and <see cref="ReportType"/>.
/// </summary>
public sealed class RatePrompt : Component
{
    public const string RemindRatingKey = "remindRating";
    public const string IsAppRatedKey = "isAppRated";

    public const string RateLaterType = "Rate later";
    public const string RatedAndCloseType = "Rated and close";
    public const string RatedAndOpenStoreType = "Rated and open Google Play";
    public const string RatedAndFeedbackType = "Rated and send Feedback";

    /// <summary>Above the game's screens and menus, below the consent dialog.</summary>
    public const int PromptSortOrder = 20_000;

    const int MaxStars = 5;

    readonly Button?[] _starButtons = new Button?[MaxStars];
    readonly Label?[] _starLabels = new Label?[MaxStars];
    GameObject? _choices;
    GameObject? _storeChoice;
    GameObject? _feedbackChoice;
    Label? _hint;

    /// <summary>The launch at which a device that never saw the prompt is asked first.</summary>
    public int FirstPromptLaunch = 3;

    /// <summary>Launches between a "Rate later" and the next time the prompt asks.</summary>
    public int RemindAfterLaunches = 5;

    /// <summary>The fewest stars for which the prompt offers the store page instead of feedback.</summary>
    public int StoreStars = 4;

    /// <summary>Called with the stars when the player settles on them.</summary>
    public Action<int>? ReportRating;

    /// <summary>Called with the kind of choice the player made ("Rate later", "Rated and close", …).</summary>
    public Action<string>? ReportType;

    public DialogStyle Style = new();

    /// <summary>The launch count of the last <see cref="Init"/>.</summary>
    public int LaunchCount { get; private set; }

    /// <summary>The stars picked so far, 0 before a pick.</summary>
    public int Stars { get; private set; }

    /// <summary>The prompt's objects while it is up, else null.</summary>
    public GameObject? Panel { get; private set; }

    public bool IsShowing => Panel is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Takes the launch count and shows the prompt when its time has come.</summary>
    public void Init(int launchCount)
    {
        LaunchCount = launchCount;
        var prefs = World.Preferences();
        if (prefs.GetInt(IsAppRatedKey, 0) == 1)
            return;
        if (!prefs.HasKey(RemindRatingKey))
            prefs.SetInt(RemindRatingKey, FirstPromptLaunch);
        if (launchCount >= prefs.GetInt(RemindRatingKey, FirstPromptLaunch))
            Show();
    }

    /// <summary>Puts the prompt up (whatever the count says).</summary>
    public void Show()
    {
        if (IsShowing)
            return;
        Stars = 0;
        Panel ??= World.Construct(Build);
        Panel.SetActive(true);
        Refresh();
    }

    /// <summary>The player picked <paramref name="stars"/> (1 to 5).</summary>
    public void ChooseStars(int stars)
    {
        if (!IsShowing)
            return;
        Stars = Math.Clamp(stars, 1, MaxStars);
        Refresh();
    }

    /// <summary>Not now: ask again a few launches later.</summary>
    public void RateLater()
    {
        if (!IsShowing)
            return;
        World.Preferences().SetInt(RemindRatingKey, LaunchCount + Math.Max(1, RemindAfterLaunches));
        Report(null, RateLaterType);
        Hide();
    }

    /// <summary>Rated; nothing more to do.</summary>
    public void RateAndClose() => Finish(RatedAndCloseType, null);

    /// <summary>Rated well: on to the store page.</summary>
    public void RateInStore() => Finish(RatedAndOpenStoreType, StoreLink.Details(World.Deployment().PackageIdentifier));

    /// <summary>Rated low: on to the feedback page.</summary>
    public void SendFeedback()
    {
        var page = World.Deployment().FeedbackUrl;
        Finish(RatedAndFeedbackType, string.IsNullOrEmpty(page) ? null : page);
    }

    protected internal override void OnDestroy()
    {
        if (Panel is { IsDestroyed: false } panel)
            World.Destroy(panel);
        Panel = null;
    }

    void Finish(string type, string? link)
    {
        if (!IsShowing || Stars == 0)
            return;
        World.Preferences().SetInt(IsAppRatedKey, 1);
        Report(Stars, type);
        Hide();
        if (link is not null)
            World.Links().OpenUrl(link);
    }

    void Report(int? stars, string type)
    {
        // Reporters may reach the world through the ambient one, even when a test or tool clicks outside a frame.
        using var _ = World.Enter();
        try
        {
            if (stars is { } s)
                ReportRating?.Invoke(s);
            ReportType?.Invoke(type);
        }
        catch (Exception e)
        {
            World.Log.Fault("The rating prompt's reporter threw", e);
        }
    }

    void Hide() => Panel?.SetActive(false);

    void Refresh()
    {
        for (var i = 0; i < MaxStars; i++)
        {
            if (_starLabels[i] is { } label)
            {
                var lit = i < Stars;
                label.Text = lit ? "\u2605" : "\u2606";
                label.Color = lit ? Style.Accent : Style.Muted;
            }
        }
        _choices?.SetActive(Stars > 0);
        _storeChoice?.SetActive(Stars >= StoreStars);
        _feedbackChoice?.SetActive(Stars > 0 && Stars < StoreStars);
        _hint?.Text = Stars switch
        {
            0 => World.PlayerSettings().TouchControlsInEffect ? "Tap a star to rate the game." : "Click a star to rate the game.",
            >= 4 => "Thank you! Would you tell others in the store?",
            _ => "Sorry to hear that. Tell us what to make better?",
        };
    }

    GameObject Build()
    {
        var style = Style;
        var canvas = Ui.CreateCanvas(World, "RatePrompt", PromptSortOrder);
        var root = canvas.GameObject;
        Ui.CreatePanel(root, "Shade", style.Shade);
        var box = Ui.CreateImage(root, "Box", style.Panel).At(Anchors.Center, Vector2.Zero, new Vector2(760f, 470f)).GameObject;
        var title = Ui.CreateLabel(box, "Title", "Enjoying Cagebreak?", 46f, TextAlignment.MiddleCenter, style.Text)
            .At(Anchors.TopCenter, new Vector2(0f, 28f), new Vector2(700f, 60f));
        title.Bold = true;
        _hint = Ui.CreateLabel(box, "Hint", "", 26f, TextAlignment.MiddleCenter, style.Muted)
            .At(Anchors.TopCenter, new Vector2(0f, 96f), new Vector2(700f, 40f));
        const float starSize = 88f;
        const float starGap = 16f;
        var first = -2f * (starSize + starGap);
        for (var i = 0; i < MaxStars; i++)
        {
            var stars = i + 1;
            var button = FlatButton(Ui.CreateButton(box, $"Star{stars}", "", () => ChooseStars(stars), Color.White, 76f)
                .At(Anchors.TopCenter, new Vector2(first + (i * (starSize + starGap)), 150f), new Vector2(starSize, starSize)));
            _starButtons[i] = button;
            _starLabels[i] = button.GetComponentInChildren<Label>();
        }

        _choices = Ui.CreateElement(box, "Choices").At(Anchors.TopCenter, new Vector2(0f, 270f), new Vector2(700f, 68f)).GameObject;
        _storeChoice = ChoiceButton(_choices, "RateInStore", "Rate in the store", RateInStore, style.Accent, style.Panel, -170f);
        _feedbackChoice = ChoiceButton(_choices, "SendFeedback", "Send feedback", SendFeedback, style.Accent, style.Panel, -170f);
        ChoiceButton(_choices, "Close", "Close", RateAndClose, style.Secondary, style.Text, 170f);

        var later = FlatButton(Ui.CreateButton(box, "RateLater", "Rate later", RateLater, Color.White, 26f)
            .At(Anchors.BottomCenter, new Vector2(0f, -22f), new Vector2(260f, 50f)));
        later.GetComponentInChildren<Label>()!.Color = style.Muted;
        return root;
    }

    /// <summary>A button without a face of its own: it still catches the tap and lights up under the pointer.</summary>
    static Button FlatButton(Button button)
    {
        button.NormalColor = Color.Clear;
        button.HighlightedColor = new Color(1f, 1f, 1f, 0.08f);
        button.PressedColor = new Color(1f, 1f, 1f, 0.16f);
        button.DisabledColor = Color.Clear;
        return button;
    }

    static GameObject ChoiceButton(GameObject parent, string name, string caption, Action onClick, Color color, Color textColor, float x)
    {
        var button = Ui.CreateButton(parent, name, caption, onClick, color, 28f)
            .At(Anchors.Center, new Vector2(x, 0f), new Vector2(300f, 64f));
        var label = button.GetComponentInChildren<Label>()!;
        label.Color = textColor;
        label.Bold = true;
        return button.GameObject;
    }
}
