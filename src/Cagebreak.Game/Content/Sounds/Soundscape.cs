using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Sounds;

/// <summary>The quiet loop an area of the level sounds of when nothing happens there.</summary>
public enum Ambience
{
    /// <summary>Lamps and ventilation: the rooms.</summary>
    Hum,

    /// <summary>Water dripping into the pool.</summary>
    Drips,

    /// <summary>A rumble with metal knocking far off: the corridors and the jail.</summary>
    DistantMetal,
}

/// <summary>A rectangle of the level's floor (seen from above), with the ambience heard and the floor stepped on there.</summary>
public readonly record struct SoundZone(string Name, float MinX, float MinZ, float MaxX, float MaxZ, Ambience Ambience, FloorSurface Floor)
{
    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;
}

/// <summary>
/// How the level sounds where one stands in it. Each ambience loops all the time on a flat source of its own,
/// silent except where the listener is: the zone under the listener fades its loop up and every other one down
/// over <see cref="FadeSeconds"/>, so walking through a door the room's air gives way to the corridor's.
/// Steps on a metal zone play the metal variation of the character's clip. The beds are voices like any other:
/// a pause holds them where they are, and they go on from there.
/// </summary>
public sealed class Soundscape : Component, IFootstepSurfaces
{
    public const float FadeSeconds = 1.5f;

    /// <summary>
    /// Loudness of the beds: quiet enough that footsteps, the enemy's heartbeat and the notices stand 20 dB and more
    /// above them, loud enough that the level never falls silent even at a low master volume.
    /// </summary>
    public static readonly IReadOnlyDictionary<Ambience, float> Levels = new Dictionary<Ambience, float>
    {
        [Ambience.Hum] = 0.16f,
        [Ambience.Drips] = 0.2f,
        [Ambience.DistantMetal] = 0.22f,
    };

    // The clips are the same for every world and never change: synthesised once for the process.
    static readonly Lazy<IReadOnlyDictionary<Ambience, AudioClip>> clips = new(() => new Dictionary<Ambience, AudioClip>
    {
        [Ambience.Hum] = GameSounds.AmbienceHum(),
        [Ambience.Drips] = GameSounds.AmbienceDrips(),
        [Ambience.DistantMetal] = GameSounds.AmbienceDistantMetal(),
    });

    static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> metalSteps = new(() =>
        GameSounds.Footsteps().Zip(GameSounds.MetalFootsteps()).ToDictionary(p => p.First.Name, p => p.Second, StringComparer.Ordinal));

    readonly Dictionary<Ambience, AudioSource> _beds = [];

    /// <summary>The zones, later ones lying over earlier ones (a room over the corridors around it, the jail over its room).</summary>
    public List<SoundZone> Zones = [];

    /// <summary>What is heard and stepped on outside every zone.</summary>
    public SoundZone Outside = new("outside", 0, 0, 0, 0, Ambience.DistantMetal, FloorSurface.Concrete);

    /// <summary>The ambience each loop plays on.</summary>
    public IReadOnlyDictionary<Ambience, AudioSource> Beds => _beds;

    /// <summary>The loop of <paramref name="ambience"/>.</summary>
    public static AudioClip ClipOf(Ambience ambience) => clips.Value[ambience];

    /// <summary>The soundscape of <paramref name="zones"/> on a new object under <paramref name="parent"/>, each loop on a source of its own.</summary>
    public static Soundscape Create(GameObject parent, IEnumerable<SoundZone> zones)
    {
        var holder = parent.CreateChild("Soundscape");
        var soundscape = holder.AddComponent(new Soundscape { Zones = [.. zones] });
        foreach (var ambience in Enum.GetValues<Ambience>())
        {
            var bed = holder.CreateChild($"Ambience {ambience}");
            soundscape._beds[ambience] = bed.AddComponent(new AudioSource { Clip = ClipOf(ambience), Loop = true, PlayOnAwake = true, Volume = 0 });
        }
        return soundscape;
    }

    /// <summary>The zone that holds <paramref name="position"/>: the last one listed that does.</summary>
    public SoundZone ZoneAt(Vector3 position)
    {
        for (var i = Zones.Count - 1; i >= 0; i--)
        {
            if (Zones[i].Contains(position))
                return Zones[i];
        }
        return Outside;
    }

    public AudioClip StepAt(Vector3 position, AudioClip step) =>
        ZoneAt(position).Floor == FloorSurface.Metal && metalSteps.Value.TryGetValue(step.Name, out var metal) ? metal : step;

    protected override void OnEnable() => FootstepSurfaces.Set(World, this);

    protected override void OnDisable()
    {
        if (ReferenceEquals(FootstepSurfaces.Of(World), this))
            FootstepSurfaces.Set(World, null);
    }

    protected override void Update()
    {
        if (World.Audio().NobodyListens)
            return;
        var here = ZoneAt(World.Audio().ListenerPosition).Ambience;
        var dt = World.Clock.UnscaledDeltaTime;
        foreach (var (ambience, source) in _beds)
        {
            var level = Levels[ambience];
            var target = ambience == here ? level : 0f;
            var step = level * dt / FadeSeconds;
            source.Volume = source.Volume < target ? MathF.Min(target, source.Volume + step) : MathF.Max(target, source.Volume - step);
        }
    }
}
