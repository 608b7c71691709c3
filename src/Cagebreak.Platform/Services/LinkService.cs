using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Services;

/// <summary>Hands a checked link to the platform's opener (the browser, the store).</summary>
public interface ILinkOpener
{
    /// <summary>
    /// Opens <paramref name="link"/>, which <see cref="LinkService"/> has already checked; its <see cref="Uri.OriginalString"/>
    /// is the link as written. Throws when the opener cannot be started; an opener that learns of its failure
    /// only later says so through <see cref="LinkService.ReportFailure"/>.
    /// </summary>
    void Open(Uri link);
}

/// <summary>The platform's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Remembers what was put on it (headless runs, tests).</summary>
public sealed class RecordingClipboard : IClipboard
{
    public string? Text { get; private set; }

    public void SetText(string text) => Text = text;
}

/// <summary>Remembers the links it was asked to open instead of opening them (headless runs, tests).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    readonly List<Uri> _opened = [];

    public IReadOnlyList<Uri> Opened => _opened;

    public void Open(Uri link) => _opened.Add(link);
}

/// <summary>
/// Opens web pages and the store page. Only absolute http and https links with a host and the store's market
/// links are handed on; anything else (files, scripts, other programs' schemes) is refused with a log line,
/// because a link can come from settings or the server, and opening it must never run something else.
/// A link that was handed on and still did not open (no opener on this machine, or the opener gave up) puts up
/// a notice with the link itself, to copy, since a button that does nothing looks broken and a log line is
/// read by nobody at the screen.
/// </summary>
public sealed class LinkService : WorldSystem
{
    const int MaxLinkLength = 2048;
    const int MaxLoggedLength = 120;

    /// <summary>Over the game's screens and its dialogs (the terms open links too), under the share notice and an ad.</summary>
    public const int NoticeSortOrder = 28_000;

    public const string NoticeText = "This link could not be opened here. Copy it into your browser:";
    public const string CopiedText = "Copied to the clipboard.";

    readonly ConcurrentQueue<(Uri Link, string Reason)> _failures = new();
    GameObject? _notice;
    Label? _noticeLine;
    string? _noticeLink;

    /// <summary>Created by <see cref="ServiceWorldExtensions.Links"/>.</summary>
    public LinkService(World world)
        : base(world)
    {
    }

    /// <summary>What opens the links; a recording fake until the host puts in the platform's own.</summary>
    public ILinkOpener Opener { get; set; } = new RecordingLinkOpener();

    /// <summary>Where the notice's Copy button puts the link; without one the notice has no Copy button.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>The notice that a link did not open, while it is up.</summary>
    public GameObject? Notice => _notice is { IsDestroyed: false } n ? n : null;

    /// <summary>The link the notice shows, while it is up.</summary>
    public string? NoticeLink => Notice is null ? null : _noticeLink;

    /// <summary>
    /// An opener's word that <paramref name="link"/> did not open after all; any thread may call it. The notice
    /// goes up at the end of the world's next update.
    /// </summary>
    public void ReportFailure(Uri link, string reason)
    {
        ArgumentNullException.ThrowIfNull(link);
        _failures.Enqueue((link, reason ?? ""));
    }

    /// <summary>Takes the notice down; false when none was up.</summary>
    public bool DismissNotice()
    {
        if (Notice is not { } notice)
            return false;
        World.Destroy(notice);
        _notice = null;
        _noticeLine = null;
        return true;
    }

    /// <summary>Puts the notice's link on the clipboard; false when there is no notice or no clipboard.</summary>
    public bool CopyNoticeLink()
    {
        if (NoticeLink is not { } link || Clipboard is not { } clipboard)
            return false;
        try
        {
            clipboard.SetText(link);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"The link could not be copied: {e.Message}");
            return false;
        }
        _noticeLine?.Text = CopiedText;
        return true;
    }

    protected internal override void AfterUpdate()
    {
        while (_failures.TryDequeue(out var failure))
            Failed(failure.Link.OriginalString, failure.Reason);
    }

    protected internal override void SceneUnloading()
    {
        _notice = null;
        _noticeLine = null;
    }

    /// <summary>Opens <paramref name="link"/> when it is a link we open; returns whether it was handed on.</summary>
    public bool OpenUrl(string? link)
    {
        if (!TryCheck(link, out var uri))
        {
            World.Log.Warning($"Refused to open the link '{Printable(link)}': only http, https and market links are opened.");
            return false;
        }
        try
        {
            Opener.Open(uri);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(uri.OriginalString, e.Message);
            return false;
        }
    }

    void Failed(string link, string reason)
    {
        World.Log.Warning($"The link '{Printable(link)}' could not be opened: {reason}");
        ShowNotice(link);
    }

    void ShowNotice(string link)
    {
        DismissNotice();
        _noticeLink = link;
        var style = new DialogStyle();
        _notice = World.Construct(() =>
        {
            var canvas = Ui.CreateCanvas(World, "LinkNotice", NoticeSortOrder);
            var root = canvas.GameObject;
            Ui.CreatePanel(root, "Shade", style.Shade);
            var box = Ui.CreateImage(root, "Box", style.Panel).At(Anchors.Center, Vector2.Zero, new Vector2(820f, 300f)).GameObject;
            _noticeLine = Ui.CreateLabel(box, "Message", NoticeText, 28f, TextAlignment.MiddleCenter, style.Text)
                .At(Anchors.TopCenter, new Vector2(0f, 24f), new Vector2(760f, 44f));
            var field = Ui.CreateImage(box, "LinkBox", new Color(0.07f, 0.09f, 0.13f)).At(Anchors.TopCenter, new Vector2(0f, 84f), new Vector2(760f, 96f));
            field.RaycastTarget = false;
            // The link exactly as it was to open: no markup, wrapped to fit, so it can be read off or copied.
            var text = Ui.CreateLabel(field.GameObject, "Link", link, 24f, TextAlignment.MiddleCenter, style.Accent).Stretched(10f);
            text.RichText = false;
            var copy = Clipboard is not null;
            if (copy)
            {
                Ui.CreateButton(box, "CopyLink", "Copy link", () => CopyNoticeLink(), style.Secondary, 28f)
                    .At(Anchors.BottomCenter, new Vector2(-140f, -24f), new Vector2(240f, 64f))
                    .GetComponentInChildren<Label>()!.Color = style.Text;
            }
            Ui.CreateButton(box, "LinkOk", "OK", () => DismissNotice(), style.Accent, 30f)
                .At(Anchors.BottomCenter, new Vector2(copy ? 140f : 0f, -24f), new Vector2(240f, 64f));
            return root;
        });
    }

    /// <summary>Whether <paramref name="link"/> is one we open, and the link as it would be opened.</summary>
    public static bool TryCheck(string? link, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(link) || link.Length > MaxLinkLength)
            return false;
        foreach (var c in link)
        {
            // Spaces and control characters have no place in a link and could split a command line or a log line.
            if (char.IsWhiteSpace(c) || char.IsControl(c))
                return false;
        }
        if (!Uri.TryCreate(link, UriKind.Absolute, out var parsed))
            return false;
        var ok = parsed.Scheme switch
        {
            "http" or "https" => parsed.Host.Length > 0 && string.IsNullOrEmpty(parsed.UserInfo),
            "market" => parsed.Host.Length > 0,
            _ => false,
        };
        if (!ok)
            return false;
        uri = parsed;
        return true;
    }

    static string Printable(string? link)
    {
        if (link is null)
            return "";
        var text = new StringBuilder(Math.Min(link.Length, MaxLoggedLength + 1));
        foreach (var c in link)
        {
            if (text.Length == MaxLoggedLength)
            {
                text.Append('…');
                break;
            }
            text.Append(char.IsControl(c) ? '?' : c);
        }
        return text.ToString();
    }
}
