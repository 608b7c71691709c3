using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Services;

/// <summary>What the player shares: a subject line and the text itself.</summary>
public sealed record ShareRequest(string Subject, string Text);

/// <summary>The platform's share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Shares <paramref name="request"/>; returns a line to confirm it on screen, or null when the sheet shows its own.</summary>
    string? Share(ShareRequest request);
}

/// <summary>Remembers what it was asked to share (headless runs, tests).</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    readonly List<ShareRequest> _shared = [];

    public IReadOnlyList<ShareRequest> Shared => _shared;

    public string? Share(ShareRequest request)
    {
        _shared.Add(request);
        return "Shared";
    }
}

/// <summary>
/// The share sheet of a world, with a short confirmation on screen when the platform's sheet does not show
/// one itself (on the desktop the text goes to the clipboard, which nobody would notice otherwise).
/// </summary>
public sealed class ShareService : WorldSystem
{
    /// <summary>Above the screens and dialogs of the game, below an ad.</summary>
    public const int ConfirmationSortOrder = 29_000;

    GameObject? _confirmation;
    Label? _confirmationText;
    double _hideAt;

    /// <summary>Created by <see cref="ServiceWorldExtensions.Share"/>.</summary>
    public ShareService(World world)
        : base(world)
    {
    }

    /// <summary>The sheet; a recording fake until the host puts in the platform's own.</summary>
    public IShareSheet Sheet { get; set; } = new RecordingShareSheet();

    /// <summary>How long the confirmation stays, in seconds of unscaled time.</summary>
    public float ConfirmationSeconds { get; set; } = 2.5f;

    /// <summary>The confirmation on screen, else null.</summary>
    public GameObject? Confirmation => _confirmation is { IsDestroyed: false } c ? c : null;

    /// <summary>Opens the sheet with <paramref name="request"/>.</summary>
    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        string? confirmation;
        try
        {
            confirmation = Sheet.Share(request);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"Sharing failed: {e.Message}");
            confirmation = "Sharing is not available here.";
        }
        if (!string.IsNullOrEmpty(confirmation))
            Confirm(confirmation);
    }

    /// <summary>Takes the confirmation down early; false when none was up.</summary>
    public bool DismissConfirmation()
    {
        if (Confirmation is not { } confirmation)
            return false;
        World.Destroy(confirmation);
        _confirmation = null;
        _confirmationText = null;
        return true;
    }

    protected internal override void AfterUpdate()
    {
        if (_confirmation is null)
            return;
        if (_confirmation.IsDestroyed || World.Clock.UnscaledTime >= _hideAt)
        {
            if (!_confirmation.IsDestroyed)
                World.Destroy(_confirmation);
            _confirmation = null;
            _confirmationText = null;
        }
    }

    protected internal override void SceneUnloading()
    {
        _confirmation = null;
        _confirmationText = null;
    }

    void Confirm(string text)
    {
        _hideAt = World.Clock.UnscaledTime + ConfirmationSeconds;
        if (_confirmation is { IsDestroyed: false } && _confirmationText is not null)
        {
            _confirmationText.Text = text;
            return;
        }
        _confirmation = World.Construct(() =>
        {
            var canvas = Ui.CreateCanvas(World, "ShareConfirmation", ConfirmationSortOrder);
            // In the strip above the menus' boxes: lower down it would sit over their Close buttons.
            var box = Ui.CreateImage(canvas.GameObject, "Box", new Color(0.1f, 0.12f, 0.16f, 0.94f))
                .At(Anchors.TopCenter, new Vector2(0f, 4f), new Vector2(620f, 44f), Anchors.TopCenter);
            box.RaycastTarget = false;
            _confirmationText = Ui.CreateLabel(box.GameObject, "Text", text, 24f, TextAlignment.MiddleCenter, Color.White).Stretched(6f);
            return canvas.GameObject;
        });
    }
}

/// <summary>A share request being put together, then handed to the world's share sheet.</summary>
public sealed class NativeShare
{
    readonly World _world;
    string _subject = "";
    string _text = "";

    public NativeShare(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    public NativeShare SetSubject(string subject)
    {
        _subject = subject ?? "";
        return this;
    }

    public NativeShare SetText(string text)
    {
        _text = text ?? "";
        return this;
    }

    /// <summary>Opens the share sheet.</summary>
    public void Share() => _world.Share().Share(new ShareRequest(_subject, _text));
}
