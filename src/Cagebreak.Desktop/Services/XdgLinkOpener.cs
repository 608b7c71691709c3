using System.ComponentModel;
using System.Diagnostics;
using Cagebreak.Platform.Services;

namespace Cagebreak.Desktop.Services;

/// <summary>
/// Opens links with the desktop's own opener (<c>xdg-open</c>): started directly, never through a shell, with
/// the link as its one argument, so nothing in a link can turn into a command or an option. An opener that is
/// not installed throws at once; one that starts and then gives up (no program for the link's kind, no browser)
/// says so only by its exit status, which is watched off the frame and handed to <paramref name="failed"/>.
/// </summary>
sealed class XdgLinkOpener(Action<Uri, string>? failed = null, string program = XdgLinkOpener.OpenerProgram) : ILinkOpener
{
    public const string OpenerProgram = "xdg-open";

    /// <summary>The watch on the last opener started, until it has exited and been judged.</summary>
    internal Task Watching { get; private set; } = Task.CompletedTask;

    public void Open(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        // The world checked the link already; the opener checks again, since a program is started from it.
        // As written: the opener gets the very link that was checked, not a re-encoded form of it.
        var text = link.OriginalString;
        if (!LinkService.TryCheck(text, out _))
            throw new ArgumentException($"'{text}' is not a link that opens here.", nameof(link));
        var start = Describe(text, program);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{program} could not be started ({e.Message}).", e);
        }
        if (process is null)
            throw new InvalidOperationException($"{program} could not be started.");
        Watching = Watch(process, link);
    }

    async Task Watch(Process process, Uri link)
    {
        using (process)
        {
            try
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                    failed?.Invoke(link, $"{program} gave up with exit status {process.ExitCode}");
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
                failed?.Invoke(link, $"{program} could not be watched ({e.Message})");
            }
        }
    }

    /// <summary>How the opener is started for <paramref name="link"/>.</summary>
    public static ProcessStartInfo Describe(string link, string program = OpenerProgram)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(link);
        return start;
    }
}
