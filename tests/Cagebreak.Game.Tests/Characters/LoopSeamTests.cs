using Cagebreak.Game.Content;
using Cagebreak.Game.Content.Sounds;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.Characters;

/// <summary>
/// A looping clip is heard end to start without end: its last sample runs on into its first. A gap of silence
/// there, or a jump the sound itself never makes, is heard as a dropout or a click at every turn.
/// </summary>
public sealed class LoopSeamTests
{
    /// <summary>Every clip the match plays in a loop: on the sources of its scene and templates, and in its sound groups.</summary>
    static List<AudioClip> LoopingClips()
    {
        var world = new World();
        GameContent.Register(world);
        using var _ = world.Enter();
        MatchScene.Build(world);
        foreach (var name in world.Templates.Names.ToList())
            world.Instantiate(name);
        var clips = world.FindObjectsOfType<AudioSource>(includeInactive: true)
            .Where(s => s.Loop && s.Clip is not null)
            .Select(s => s.Clip!)
            .Concat(world.Audio().Sounds.Groups.Where(g => g.Loop).SelectMany(g => g.Variations))
            .Distinct()
            .ToList();
        world.Dispose();
        return clips;
    }

    /// <summary>Why the turn from the clip's end to its start would be heard, or null when it would not.</summary>
    static string? SeamFault(AudioClip clip)
    {
        var s = clip.Samples;
        var channels = clip.Channels;
        if (s.Length < 4 * channels)
            return $"'{clip.Name}' is too short to loop ({clip.FrameCount} frames)";
        // The longest run of exact zeros across the seam, counted over the clip's end and start together.
        var window = Math.Min(s.Length / 2, clip.SampleRate / 20 * channels);
        var around = s[^window..].ToArray().Concat(s[..window].ToArray()).ToArray();
        int run = 0, longest = 0;
        foreach (var x in around)
        {
            run = x == 0f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        if (longest > 2 * channels)
            return $"'{clip.Name}' is silent for {longest / channels} frames at its seam";
        // The step from last to first must be no larger than steps the clip makes anyway.
        var largest = 0f;
        for (var i = channels; i < s.Length; i++)
            largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - channels]));
        for (var c = 0; c < channels; c++)
        {
            var step = MathF.Abs(s[c] - s[^(channels - c)]);
            if (step > largest * 1.05f)
                return $"'{clip.Name}' jumps by {step:0.000} at its seam, more than its largest step inside ({largest:0.000})";
        }
        return null;
    }

    [Fact]
    public void Every_looping_clip_of_the_match_runs_from_its_end_into_its_start_without_a_gap_or_a_jump()
    {
        var clips = LoopingClips();
        // The enemy-near heartbeat at least: the survivor's template plays it in a loop.
        Assert.Contains(clips, c => c.Name == "Enemy near");
        // And every area's ambience, which loops on the level's own sources.
        Assert.All(Enum.GetValues<Ambience>(), a => Assert.Contains(Soundscape.ClipOf(a), clips));
        Assert.All(clips, c => Assert.Null(SeamFault(c)));
    }

    public static TheoryData<string, int, int, bool> Seams => new()
    {
        // name, frames of a 110 Hz tone, frames of silence after it, fault expected
        { "whole periods", Synth.DefaultSampleRate, 0, false },
        { "182 frames of silence before the turn", Synth.DefaultSampleRate, 182, true },
        { "cut at a crest: a click at the turn", Synth.DefaultSampleRate + 50, 0, true },
    };

    [Theory]
    [MemberData(nameof(Seams))]
    public void The_seam_check_tells_a_gap_or_a_click_from_a_clean_turn(string name, int frames, int zeros, bool fault)
    {
        // 110 Hz at 22,050 Hz is a whole number of periods in 1 s; 50 frames more end it near its crest.
        var synth = new Synth();
        var tone = synth.Tone(name, Waveform.Sine, 110, frames / (float)synth.SampleRate, 0.5f).Samples;
        var clip = AudioClip.FromSamples(name, [.. tone, .. new float[zeros]], synth.SampleRate);
        Assert.Equal(fault, SeamFault(clip) is not null);
    }
}
