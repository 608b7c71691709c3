using System.Numerics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Services;

/// <summary>
/// The terms-of-service and privacy consent of a world: whether the player accepted them (kept in the
/// preference store, so the dialog comes once per device), whether consent applies at all (a deployment
/// setting), and the dialog that asks.
/// </summary>
public sealed class ConsentService : WorldSystem
{
    /// <summary>The preference that is 1 once the terms were accepted.</summary>
    public const string TermsAcceptedKey = "termsAccepted";

    /// <summary>Above the game's screens and menus, below the share confirmation and an ad.</summary>
    public const int DialogSortOrder = 25_000;

    /// <summary>Created by <see cref="ServiceWorldExtensions.Consent"/>.</summary>
    public ConsentService(World world)
        : base(world)
    {
    }

    /// <summary>Whether the terms of service were accepted on this device.</summary>
    public bool TermsAccepted => World.Preferences().GetInt(TermsAcceptedKey, 0) == 1;

    /// <summary>Whether this player must accept the terms and the privacy policy before playing.</summary>
    public bool ConsentApplies => World.Deployment().ConsentRequired;

    /// <summary>The dialog on screen, else null.</summary>
    public TermsOfServiceDialog? Showing { get; internal set; }

    public DialogStyle Style { get; set; } = new();

    /// <summary>A terms-of-service dialog linking to <paramref name="termsUrl"/> and <paramref name="privacyUrl"/>; <see cref="TermsOfServiceDialog.Show"/> puts it up.</summary>
    public TermsOfServiceDialog CreateTermsOfServiceDialog(string termsUrl, string privacyUrl) => new(this, termsUrl, privacyUrl);

    internal void RecordAccepted() => World.Preferences().SetInt(TermsAcceptedKey, 1);

    protected internal override void SceneUnloading() => Showing = null;
}

/// <summary>
/// The dialog that asks for the terms and the privacy policy: the two pages open from it, and Accept records
/// the consent, takes the dialog down and calls the closed callback once.
/// </summary>
public sealed class TermsOfServiceDialog
{
    public const string Title = "Before you play";

    /// <summary>The dialog's text; with touch controls a finger taps, otherwise a mouse clicks.</summary>
    public static string Body(bool touch) =>
        "Cagebreak is played online with other people. Please read our Terms of Service and our Privacy Policy: " +
        $"they say what we keep about you and why. {(touch ? "Tap" : "Click")} Accept to agree to both and start playing.";

    readonly ConsentService _service;
    Action? _closed;

    internal TermsOfServiceDialog(ConsentService service, string termsUrl, string privacyUrl)
    {
        _service = service;
        TermsUrl = termsUrl ?? "";
        PrivacyUrl = privacyUrl ?? "";
    }

    public string TermsUrl { get; }

    public string PrivacyUrl { get; }

    /// <summary>The dialog's objects while it is up, else null.</summary>
    public GameObject? Panel { get; private set; }

    public bool IsShowing => Panel is { IsDestroyed: false };

    World World => _service.World;

    /// <summary>Puts the dialog up; <paramref name="closed"/> is called once, when the player accepts.</summary>
    public void Show(Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (IsShowing)
            return;
        _closed = closed;
        _service.Showing = this;
        Panel = World.Construct(Build);
    }

    /// <summary>Opens the terms-of-service page.</summary>
    public void OpenTerms() => World.Links().OpenUrl(TermsUrl);

    /// <summary>Opens the privacy-policy page.</summary>
    public void OpenPrivacyPolicy() => World.Links().OpenUrl(PrivacyUrl);

    /// <summary>Records the consent, takes the dialog down and calls the closed callback.</summary>
    public void Accept()
    {
        if (!IsShowing)
            return;
        _service.RecordAccepted();
        var closed = TakeDown();
        try
        {
            closed?.Invoke();
        }
        catch (Exception e)
        {
            World.Log.Fault("The terms-of-service dialog's closed callback threw", e);
        }
    }

    /// <summary>
    /// Takes the dialog down without consent (the back key): nothing is recorded and the closed callback is not
    /// called, so the game stays closed and asks again on the next start.
    /// </summary>
    public void Dismiss()
    {
        if (IsShowing)
            TakeDown();
    }

    /// <summary>Removes the dialog's objects and hands back the closed callback, which it forgets.</summary>
    Action? TakeDown()
    {
        var panel = Panel!;
        panel.SetActive(false);
        World.Destroy(panel);
        Panel = null;
        if (_service.Showing == this)
            _service.Showing = null;
        var closed = _closed;
        _closed = null;
        return closed;
    }

    GameObject Build()
    {
        var style = _service.Style;
        var canvas = Ui.CreateCanvas(World, "TermsOfService", ConsentService.DialogSortOrder);
        var root = canvas.GameObject;
        Ui.CreatePanel(root, "Shade", style.Shade);
        var box = Ui.CreateImage(root, "Box", style.Panel).At(Anchors.Center, Vector2.Zero, new Vector2(820f, 440f)).GameObject;
        var title = Ui.CreateLabel(box, "Title", Title, 44f, TextAlignment.MiddleCenter, style.Text)
            .At(Anchors.TopCenter, new Vector2(0f, 28f), new Vector2(760f, 60f), Anchors.TopCenter);
        title.Bold = true;
        Ui.CreateLabel(box, "Body", Body(World.PlayerSettings().TouchControlsInEffect), 26f, TextAlignment.MiddleCenter, style.Muted)
            .At(Anchors.TopCenter, new Vector2(0f, 100f), new Vector2(740f, 130f), Anchors.TopCenter);
        Ui.CreateButton(box, "Terms", "Terms of Service", OpenTerms, style.Secondary, 26f)
            .At(Anchors.TopCenter, new Vector2(-170f, 250f), new Vector2(300f, 56f), Anchors.TopCenter)
            .GetComponentInChildren<Label>()!.Color = style.Text;
        Ui.CreateButton(box, "Privacy", "Privacy Policy", OpenPrivacyPolicy, style.Secondary, 26f)
            .At(Anchors.TopCenter, new Vector2(170f, 250f), new Vector2(300f, 56f), Anchors.TopCenter)
            .GetComponentInChildren<Label>()!.Color = style.Text;
        var accept = Ui.CreateButton(box, "Accept", "Accept", Accept, style.Accent, 32f)
            .At(Anchors.BottomCenter, new Vector2(0f, -30f), new Vector2(300f, 68f), Anchors.BottomCenter);
        accept.GetComponentInChildren<Label>()!.Bold = true;
        return root;
    }
}
