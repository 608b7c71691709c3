using Cagebreak.Platform.Audio;

namespace Cagebreak.Desktop.Audio;

/// <summary><c>--record-audio FILE</c>: the mixer that takes the sound device's place, opened before anything plays.</summary>
static class RecordingOption
{
    /// <summary>
    /// The mixer writing <paramref name="path"/>, or null when no recording was asked for; false, with the
    /// reason written to <paramref name="error"/>, when the file cannot be written.
    /// </summary>
    public static bool TryOpen(string? path, TextWriter error, out MixdownAudioBackend? recording)
    {
        recording = null;
        if (path is null)
            return true;
        try
        {
            recording = MixdownAudioBackend.ToFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Cannot write the recording '{path}': {e.Message}");
            return false;
        }
    }
}
