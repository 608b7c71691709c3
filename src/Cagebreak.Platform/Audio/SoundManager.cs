using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Audio;

/// <summary>
/// A world's named sound groups: plays a group at a position, following an object or flat, and answers with
/// a handle on the variation that started; stops one group or everything it plays. Variations are drawn from a
/// generator of their own (seeded from the world's seed), so playing a sound never shifts the game's random
/// draws.
/// </summary>
public sealed class SoundManager
{
    readonly AudioSystem _audio;
    readonly Dictionary<string, SoundGroup> _groups = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _last = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly GameRandom _random;

    internal SoundManager(AudioSystem audio)
    {
        _audio = audio;
        _random = new GameRandom(unchecked((audio.World.Random.Seed * 7919) + 17));
    }

    public IReadOnlyCollection<SoundGroup> Groups => _groups.Values;

    /// <summary>Adds a group, replacing one of the same name (a scene that loads again registers its sounds again).</summary>
    public void AddGroup(SoundGroup group)
    {
        _groups[group.Name] = group;
        _last.Remove(group.Name);
    }

    public bool RemoveGroup(string name) => _groups.Remove(name);

    public SoundGroup? GetGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Plays the group flat (2-D), wherever the listener is.</summary>
    public PlayingSound Play(string groupName, float volume = 1f, float? pitch = null) =>
        Start(groupName, volume, pitch, placed: false, default, null);

    /// <summary>Plays the group as a 3-D sound at <paramref name="position"/> (flat if the group is not spatial).</summary>
    public PlayingSound Play3DAtPosition(string groupName, Vector3 position, float volume = 1f, float? pitch = null) =>
        Start(groupName, volume, pitch, placed: true, position, null);

    /// <summary>Plays the group as a 3-D sound that follows <paramref name="follow"/>; it ends if the object is destroyed.</summary>
    public PlayingSound Play3DFollowTransform(string groupName, Transform follow, float volume = 1f, float? pitch = null) =>
        Start(groupName, volume, pitch, placed: true, follow.Position, follow);

    /// <summary>Plays the group at <paramref name="position"/> without keeping a handle.</summary>
    public void PlayAndForget3DAtPosition(string groupName, Vector3 position, float volume = 1f, float? pitch = null) =>
        Play3DAtPosition(groupName, position, volume, pitch);

    /// <summary>Whether any variation of the group plays.</summary>
    public bool IsPlaying(string groupName) =>
        _groups.TryGetValue(groupName, out var g) && _audio.VoicesOf(g).Any(_audio.IsPlaying);

    /// <summary>Stops every variation of the group that plays.</summary>
    public void StopGroup(string groupName)
    {
        if (!_groups.TryGetValue(groupName, out var g))
            return;
        foreach (var v in _audio.VoicesOf(g).ToArray())
            _audio.Stop(v);
    }

    /// <summary>Stops every sound the sound manager plays (audio sources play on).</summary>
    public void StopAllSounds()
    {
        foreach (var v in _audio.VoicesOf(null).ToArray())
            _audio.Stop(v);
    }

    PlayingSound Start(string groupName, float volume, float? pitch, bool placed, Vector3 position, Transform? follow)
    {
        if (!_groups.TryGetValue(groupName, out var group))
        {
            ReportOnce(groupName, $"there is no sound group '{groupName}'");
            return new PlayingSound(groupName, null);
        }
        if (group.Variations.Count == 0)
        {
            ReportOnce(groupName, $"sound group '{groupName}' has no clips");
            return new PlayingSound(groupName, null);
        }
        var index = Pick(group);
        var voice = new ActiveVoice(group.Variations[index])
        {
            Group = group,
            VolumeScale = Math.Max(0f, volume),
            PitchOverride = pitch,
            Placed = placed,
            Position = position,
            Follow = follow,
        };
        return _audio.Start(voice)
            ? new PlayingSound(groupName, new PlayingVariation(_audio, voice, index))
            : new PlayingSound(groupName, null);
    }

    int Pick(SoundGroup group)
    {
        var count = group.Variations.Count;
        var last = _last.GetValueOrDefault(group.Name, -1);
        int index;
        if (count == 1)
            index = 0;
        else if (group.Mode == VariationMode.Sequential)
            index = (last + 1) % count;
        else
        {
            // Draw among the others, so the one just heard never comes twice in a row.
            index = _random.Range(0, last is >= 0 && last < count ? count - 1 : count);
            if (last >= 0 && last < count && index >= last)
                index++;
        }
        _last[group.Name] = index;
        return index;
    }

    void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
            _audio.World.Log.Fault($"sound manager: {message}");
    }
}
