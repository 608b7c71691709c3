using System.Text;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Services;

/// <summary>Hands a checked link to the platform's opener (the browser, the store).</summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="link"/>, which <see cref="LinkService"/> has already checked; its <see cref="Uri.OriginalString"/> is the link as written.</summary>
    void Open(Uri link);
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
/// </summary>
public sealed class LinkService : WorldSystem
{
    const int MaxLinkLength = 2048;
    const int MaxLoggedLength = 120;

    /// <summary>Created by <see cref="ServiceWorldExtensions.Links"/>.</summary>
    public LinkService(World world)
        : base(world)
    {
    }

    /// <summary>What opens the links; a recording fake until the host puts in the platform's own.</summary>
    public ILinkOpener Opener { get; set; } = new RecordingLinkOpener();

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
            World.Log.Warning($"The link '{Printable(link)}' could not be opened: {e.Message}");
            return false;
        }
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
