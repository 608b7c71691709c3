using System.ComponentModel;
using System.Diagnostics;
using Cagebreak.Platform.Services;

namespace Cagebreak.Desktop.Services;

/// <summary>
/// Opens links with the desktop's own opener (<c>xdg-open</c>): started directly, never through a shell, with
/// the link as its one argument, so nothing in a link can turn into a command or an option.
/// </summary>
sealed class XdgLinkOpener : ILinkOpener
{
    public const string OpenerProgram = "xdg-open";

    public void Open(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        // The world checked the link already; the opener checks again, since a program is started from it.
        // As written: the opener gets the very link that was checked, not a re-encoded form of it.
        var text = link.OriginalString;
        if (!LinkService.TryCheck(text, out _))
            throw new ArgumentException($"'{text}' is not a link that opens here.", nameof(link));
        var start = Describe(text);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{OpenerProgram} could not be started ({e.Message}).", e);
        }
    }

    /// <summary>How the opener is started for <paramref name="link"/>.</summary>
    public static ProcessStartInfo Describe(string link)
    {
        var start = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(link);
        return start;
    }
}
