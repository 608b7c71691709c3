using Cagebreak.Platform.Audio;

namespace Cagebreak.Desktop.Audio;

/// <summary>
/// Reads a clip into the sound device's stream buffers, going on from its first sample the moment it has
/// given its last, so a loop is heard without a gap. A loop restarted from the game's frame loop instead
/// (replayed once the device says it has stopped) is silent for the rest of that frame: a dropout and a step
/// at every turn. With <see cref="Loop"/> cleared the feed gives silence after the clip's end, reports
/// <see cref="Finished"/>, and <see cref="PlayedOut"/> once the device must have played the clip's last
/// buffer: a stream never stops by itself, so that is when its voice is done.
/// </summary>
sealed class LoopFeed(AudioClip clip, int buffersInFlight = 2)
{
    readonly AudioClip _clip = clip;
    readonly int _buffersInFlight = buffersInFlight;
    int _at;
    int _fillsAfterEnd;

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The clip has been read to its end and will not start over.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// The clip has ended and every buffer holding any of it has been played: the device asks for a buffer
    /// only once it has finished one, and it holds <c>buffersInFlight</c> of them.
    /// </summary>
    public bool PlayedOut => _fillsAfterEnd >= _buffersInFlight;

    /// <summary>The frame (sample per channel) of the clip to be read next, counted from its start.</summary>
    public int Position => _clip.FrameCount == 0 ? 0 : _at / _clip.Channels % _clip.FrameCount;

    /// <summary>Fills <paramref name="destination"/> (interleaved, whole frames) with the clip's next samples.</summary>
    public void Fill(Span<float> destination)
    {
        if (Finished)
        {
            _fillsAfterEnd++;
            destination.Clear();
            return;
        }
        var source = _clip.Samples;
        var written = 0;
        while (written < destination.Length)
        {
            if (_at >= source.Length)
            {
                if (!Loop || source.IsEmpty)
                {
                    Finished = true;
                    destination[written..].Clear();
                    return;
                }
                _at = 0;
            }
            var count = Math.Min(destination.Length - written, source.Length - _at);
            source.Slice(_at, count).CopyTo(destination[written..]);
            _at += count;
            written += count;
        }
    }
}
