using System.Text.Json;
using Cagebreak.Server.Hosting;

namespace Cagebreak.Desktop;

/// <summary>The <c>--remote-settings</c> file of a run, read once before the built-in server starts.</summary>
static class RemoteSettingsOption
{
    /// <summary>Reads <paramref name="path"/>; a file that cannot be used is reported on <paramref name="err"/>.</summary>
    public static bool TryLoad(string path, TextWriter err, out string? json)
    {
        json = null;
        try
        {
            json = RemoteSettingsFile.Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or JsonException or InvalidDataException)
        {
            // The loader names the file itself in its own complaints; the others get it from us.
            var reason = e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message[(path.Length + 1)..].Trim() : e.Message;
            err.WriteLine($"Cannot use the remote settings file '{path}': {reason}");
            return false;
        }
    }
}
