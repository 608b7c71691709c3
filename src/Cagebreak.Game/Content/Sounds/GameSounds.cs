using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Content.Sounds;

/// <summary>
/// The game's sounds, synthesised at start-up: the named sound groups the match plays at positions, and the
/// clips that templates put on their audio sources. Every clip comes out the same on every run.
/// </summary>
public static class GameSounds
{
    /// <summary>A survivor picked up a key.</summary>
    public const string Coins = "Coins";

    /// <summary>The crackle of a fire a survivor walked into; it dies down on its own.</summary>
    public const string FireplaceLoop = "Fireplace loop 4";

    /// <summary>How long one crackle lasts before it has faded out.</summary>
    public const float FireplaceSeconds = 6f;

    const int FootstepCount = 4;

    /// <summary>Adds the sound groups to <paramref name="world"/>'s sound manager (again after a scene reload is harmless).</summary>
    public static void Register(World world)
    {
        var sounds = world.Audio().Sounds;
        sounds.AddGroup(new SoundGroup(Coins, CoinsClip(0), CoinsClip(1))
        {
            Volume = 0.8f,
            MinDistance = 2f,
            MaxDistance = 30f,
        });
        sounds.AddGroup(new SoundGroup(FireplaceLoop, FireCrackle())
        {
            Volume = 0.9f,
            MinDistance = 2f,
            MaxDistance = 25f,
        });
    }

    /// <summary>A bright two-note chime; <paramref name="variation"/> moves it up a little.</summary>
    public static AudioClip CoinsClip(int variation)
    {
        var synth = new Synth();
        var lift = 1f + (0.06f * variation);
        var first = synth.Tone("coin b", Waveform.Square, 988 * lift, 0.09f, 0.35f, envelope: new Envelope(0.002f, 0.03f, 0.6f, 0.03f));
        var second = synth.Tone("coin e", Waveform.Square, 1319 * lift, 0.32f, 0.35f, envelope: Hit(0.002f, 0.32f));
        var shimmer = synth.Tone("coin shimmer", Waveform.Sine, 2637 * lift, 0.3f, 0.15f, envelope: Hit(0.005f, 0.3f));
        return Synth.Normalize(Synth.Mix($"Coins {variation + 1}", new SynthLayer(first), new SynthLayer(second, 1f, 0.08f), new SynthLayer(shimmer, 1f, 0.08f)), 0.7f);
    }

    /// <summary>Six seconds of a fire: a low roar with pops and snaps, fading out over its second half.</summary>
    public static AudioClip FireCrackle()
    {
        var synth = new Synth();
        var roar = synth.Noise("fire roar", FireplaceSeconds, seed: 401, NoiseFilter.LowPass, cutoff: 380, volume: 0.45f);
        var hiss = synth.Noise("fire hiss", FireplaceSeconds, seed: 402, NoiseFilter.HighPass, cutoff: 3500, volume: 0.06f);
        var layers = new List<SynthLayer> { new(roar), new(hiss) };
        // Pops at irregular but fixed moments: a small integer hash, so the clip is the same on every run.
        var at = 0.05f;
        for (var i = 0; at < FireplaceSeconds - 0.1f; i++)
        {
            var h = Hash(i);
            var length = 0.015f + ((h & 0xFF) / 255f * 0.05f);
            var cutoff = 1500f + (((h >> 8) & 0xFF) / 255f * 3500f);
            var pop = synth.Noise($"pop {i}", length, seed: 500 + i, NoiseFilter.HighPass, cutoff: cutoff, volume: 1f, envelope: Hit(0.001f, length));
            layers.Add(new SynthLayer(pop, 0.25f + (((h >> 16) & 0xFF) / 255f * 0.55f), at));
            at += 0.04f + (((h >> 24) & 0xFF) / 255f * 0.3f);
        }
        var mixed = Synth.Normalize(Synth.Mix("fire", [.. layers]), 0.8f);
        return Synth.Shape(mixed, new Envelope(0.3f, 0, 1, FireplaceSeconds / 2), FireplaceLoop);
    }

    /// <summary>A lid that groans open and knocks against its stop.</summary>
    public static AudioClip ChestOpening()
    {
        var synth = new Synth();
        var creak = synth.Tone("hinge creak", Waveform.Saw, 210, 0.6f, 0.3f, endFrequency: 120, envelope: new Envelope(0.04f, 0.15f, 0.6f, 0.2f));
        var grit = synth.Noise("hinge grit", 0.5f, seed: 77, NoiseFilter.LowPass, cutoff: 1800, endCutoff: 600, volume: 0.35f, envelope: new Envelope(0.02f, 0.1f, 0.5f, 0.2f));
        var knock = synth.Tone("lid knock", Waveform.Sine, 90, 0.2f, 0.7f, endFrequency: 50, envelope: Hit(0.005f, 0.2f));
        var rattle = synth.Noise("lid rattle", 0.12f, seed: 78, NoiseFilter.LowPass, cutoff: 900, volume: 0.4f, envelope: Hit(0.003f, 0.12f));
        return Synth.Normalize(Synth.Mix("Chest opening", new SynthLayer(creak), new SynthLayer(grit), new SynthLayer(knock, 1f, 0.55f), new SynthLayer(rattle, 1f, 0.56f)), 0.8f);
    }

    /// <summary>Footsteps on concrete: each a soft thud under a short scuff, no two alike.</summary>
    public static AudioClip[] Footsteps()
    {
        var synth = new Synth();
        var steps = new AudioClip[FootstepCount];
        for (var i = 0; i < steps.Length; i++)
        {
            var scuffLength = 0.07f + (i * 0.01f);
            var thud = synth.Tone("heel", Waveform.Sine, 95 + (i * 9), 0.09f, 0.6f, endFrequency: 55 + (i * 4), envelope: Hit(0.002f, 0.09f));
            var scuff = synth.Noise("scuff", scuffLength, seed: 300 + i, NoiseFilter.LowPass, cutoff: 1800 + (i * 350), endCutoff: 500, volume: 0.5f, envelope: Hit(0.001f, scuffLength));
            steps[i] = Synth.Normalize(Synth.Mix($"Footstep {i + 1}", new SynthLayer(thud), new SynthLayer(scuff, 0.8f, 0.005f)), 0.6f);
        }
        return steps;
    }

    /// <summary>The enemy is near: a slow heartbeat over a low drone, two seconds that loop seamlessly.</summary>
    public static AudioClip EnemyProximityLoop()
    {
        var synth = new Synth();
        const float length = 2f;
        var drone = synth.Tone("drone", Waveform.Triangle, 55, length, 0.18f);
        var lub = synth.Tone("lub", Waveform.Sine, 62, 0.16f, 0.9f, endFrequency: 40, envelope: Hit(0.005f, 0.16f));
        var dub = synth.Tone("dub", Waveform.Sine, 58, 0.14f, 0.7f, endFrequency: 38, envelope: Hit(0.005f, 0.14f));
        return Synth.Normalize(Synth.Mix("Enemy near", new SynthLayer(drone), new SynthLayer(lub, 1f, 0.1f), new SynthLayer(dub, 1f, 0.38f), new SynthLayer(lub, 1f, 1.1f), new SynthLayer(dub, 1f, 1.38f)), 0.7f);
    }

    /// <summary>A bat cutting the air.</summary>
    public static AudioClip BatSwing()
    {
        var synth = new Synth();
        var whoosh = synth.Noise("whoosh", 0.35f, seed: 91, NoiseFilter.LowPass, cutoff: 400, endCutoff: 2600, volume: 0.8f, envelope: new Envelope(0.12f, 0.05f, 0.8f, 0.18f));
        return Synth.Normalize(whoosh, 0.7f, "Bat swing");
    }

    /// <summary>A stone leaving the hand.</summary>
    public static AudioClip StoneThrow()
    {
        var synth = new Synth();
        var grunt = synth.Tone("effort", Waveform.Saw, 180, 0.12f, 0.3f, endFrequency: 140, envelope: Hit(0.01f, 0.12f));
        var air = synth.Noise("air", 0.2f, seed: 92, NoiseFilter.HighPass, cutoff: 1200, endCutoff: 3000, volume: 0.5f, envelope: new Envelope(0.05f, 0, 1, 0.12f));
        return Synth.Normalize(Synth.Mix("Stone throw", new SynthLayer(grunt), new SynthLayer(air, 1f, 0.05f)), 0.6f);
    }

    /// <summary>A stunned cry.</summary>
    public static AudioClip Hurt()
    {
        var synth = new Synth();
        var cry = synth.Tone("cry", Waveform.Saw, 320, 0.4f, 0.5f, endFrequency: 170, envelope: new Envelope(0.02f, 0.1f, 0.6f, 0.2f));
        var thump = synth.Tone("hit", Waveform.Sine, 110, 0.12f, 0.8f, endFrequency: 60, envelope: Hit(0.005f, 0.12f));
        return Synth.Normalize(Synth.Mix("Hurt", new SynthLayer(thump), new SynthLayer(cry, 0.8f, 0.04f)), 0.7f);
    }

    /// <summary>Footsteps on the metal walkways: a hollow knock and a short ring of the plate, no two alike.</summary>
    public static AudioClip[] MetalFootsteps()
    {
        var synth = new Synth();
        var steps = new AudioClip[FootstepCount];
        for (var i = 0; i < steps.Length; i++)
        {
            var knock = synth.Tone("plate knock", Waveform.Sine, 150 + (i * 11), 0.08f, 0.6f, endFrequency: 90 + (i * 5), envelope: Hit(0.002f, 0.08f));
            var ring = synth.Tone("plate ring", Waveform.Sine, 430 + (i * 37), 0.2f, 0.35f, envelope: Hit(0.002f, 0.2f));
            var overtone = synth.Tone("plate overtone", Waveform.Sine, 1170 + (i * 61), 0.12f, 0.2f, envelope: Hit(0.001f, 0.12f));
            var scuff = synth.Noise("grit", 0.05f, seed: 320 + i, NoiseFilter.HighPass, cutoff: 2500, volume: 0.3f, envelope: Hit(0.001f, 0.05f));
            steps[i] = Synth.Normalize(Synth.Mix($"Metal footstep {i + 1}", new SynthLayer(knock), new SynthLayer(ring), new SynthLayer(overtone), new SynthLayer(scuff, 0.7f, 0.003f)), 0.6f);
        }
        return steps;
    }

    /// <summary>Seconds of the ambience loops of the rooms and the pool; the corridors' is longer, so their clanks come seldom.</summary>
    public const float AmbienceSeconds = 8f;

    /// <summary>Seconds of the corridors' ambience loop.</summary>
    public const float DistantMetalSeconds = 12f;

    /// <summary>
    /// A room's air: the mains hum of the lamps (50 Hz and its overtones, a whole number of periods in the loop)
    /// swelling a little twice a loop, over the hiss of ventilation.
    /// </summary>
    public static AudioClip AmbienceHum()
    {
        var synth = new Synth();
        var air = Synth.Loop(synth.Noise("air", AmbienceSeconds + 0.5f, seed: 601, NoiseFilter.LowPass, cutoff: 500, volume: 1f), AmbienceSeconds, 0.5f);
        var samples = new float[air.FrameCount];
        var rate = synth.SampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)rate;
            var swell = 1 + (0.15 * Math.Sin(2 * Math.PI * 0.25 * t));
            var hum = (0.5 * Math.Sin(2 * Math.PI * 50 * t)) + (0.3 * Math.Sin(2 * Math.PI * 100 * t)) + (0.12 * Math.Sin(2 * Math.PI * 150 * t));
            samples[i] = (float)((hum * swell) + (0.3 * air.Samples[i]));
        }
        return Synth.Normalize(AudioClip.FromSamples("Ambience hum", samples, rate), 0.5f);
    }

    /// <summary>The pool's room: a low room tone and water dripping into the pool at uneven moments, each with a faint echo.</summary>
    public static AudioClip AmbienceDrips()
    {
        var synth = new Synth();
        var tone = Synth.Loop(synth.Noise("room tone", AmbienceSeconds + 0.5f, seed: 611, NoiseFilter.LowPass, cutoff: 250, volume: 0.25f), AmbienceSeconds, 0.5f);
        var hum = synth.Tone("far hum", Waveform.Sine, 60, AmbienceSeconds, 0.06f);
        var layers = new List<SynthLayer> { new(tone), new(hum) };
        (float At, float Pitch)[] drops = [(0.4f, 1250), (1.7f, 980), (2.3f, 1480), (3.9f, 1120), (5.1f, 1350), (5.6f, 900), (6.8f, 1200)];
        foreach (var (at, pitch) in drops)
        {
            // A drop's note rises as the bubble it leaves closes.
            var drop = synth.Tone("drop", Waveform.Sine, pitch, 0.09f, 0.6f, endFrequency: pitch * 1.5f, envelope: Hit(0.002f, 0.09f));
            layers.Add(new SynthLayer(drop, 1f, at));
            layers.Add(new SynthLayer(drop, 0.25f, at + 0.13f));
        }
        return Synth.Normalize(Synth.Mix("Ambience drips", [.. layers]), 0.5f);
    }

    /// <summary>The corridors: a deep ventilation rumble, and now and then metal knocking somewhere far off, with its echo.</summary>
    public static AudioClip AmbienceDistantMetal()
    {
        var synth = new Synth();
        var rumble = Synth.Loop(synth.Noise("rumble", DistantMetalSeconds + 0.5f, seed: 621, NoiseFilter.LowPass, cutoff: 160, volume: 0.35f), DistantMetalSeconds, 0.5f);
        var draught = Synth.Loop(synth.Noise("draught", DistantMetalSeconds + 0.5f, seed: 622, NoiseFilter.LowPass, cutoff: 900, volume: 0.08f), DistantMetalSeconds, 0.5f);
        var layers = new List<SynthLayer> { new(rumble), new(draught) };
        // Inharmonic partials, the high ones weak: a plate or a pipe heard through the walls.
        foreach (var (at, lift) in ((float, float)[])[(1.8f, 1f), (6.9f, 0.84f)])
        {
            var clank = Synth.Mix("clank",
                synth.Tone("clank 1", Waveform.Sine, 211 * lift, 1.2f, 0.5f, envelope: Hit(0.01f, 1.2f)),
                synth.Tone("clank 2", Waveform.Sine, 537 * lift, 0.9f, 0.3f, envelope: Hit(0.01f, 0.9f)),
                synth.Tone("clank 3", Waveform.Sine, 886 * lift, 0.6f, 0.12f, envelope: Hit(0.01f, 0.6f)));
            layers.Add(new SynthLayer(clank, 1f, at));
            layers.Add(new SynthLayer(clank, 0.35f, at + 0.35f));
            layers.Add(new SynthLayer(clank, 0.12f, at + 0.7f));
        }
        var creak = synth.Tone("creak", Waveform.Saw, 72, 0.9f, 0.12f, endFrequency: 58, envelope: new Envelope(0.3f, 0.2f, 0.7f, 0.4f));
        layers.Add(new SynthLayer(Synth.Normalize(creak, 0.12f), 1f, 4.4f));
        return Synth.Normalize(Synth.Mix("Ambience distant metal", [.. layers]), 0.5f);
    }

    /// <summary>One tick of the start countdown, once a second.</summary>
    public static AudioClip CountdownTick()
    {
        var synth = new Synth();
        var tick = synth.Tone("tick", Waveform.Triangle, 660, 0.14f, 0.7f, envelope: Hit(0.003f, 0.14f));
        var body = synth.Tone("tick body", Waveform.Sine, 330, 0.1f, 0.4f, envelope: Hit(0.003f, 0.1f));
        return Synth.Normalize(Synth.Mix("Countdown", tick, body), 0.6f);
    }

    /// <summary>The match is won: a rising major arpeggio ending on a held chord.</summary>
    public static AudioClip VictoryCue()
    {
        var synth = new Synth();
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var layers = new List<SynthLayer>();
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var length = last ? 0.7f : 0.3f;
            var note = synth.Tone("victory note", Waveform.Triangle, notes[i], length, 0.5f, envelope: new Envelope(0.005f, 0.08f, 0.6f, last ? 0.5f : 0.15f));
            layers.Add(new SynthLayer(note, 1f, i * 0.12f));
        }
        var chord = synth.Tone("victory chord", Waveform.Sine, notes[0], 0.8f, 0.35f, envelope: new Envelope(0.02f, 0.1f, 0.7f, 0.6f));
        layers.Add(new SynthLayer(chord, 1f, 0.36f));
        return Synth.Normalize(Synth.Mix("Victory", [.. layers]), 0.7f);
    }

    /// <summary>The match is lost: three falling notes of a minor chord sinking into a low tone.</summary>
    public static AudioClip DefeatCue()
    {
        var synth = new Synth();
        float[] notes = [392f, 311.13f, 261.63f];
        var layers = new List<SynthLayer>();
        for (var i = 0; i < notes.Length; i++)
        {
            var note = synth.Tone("defeat note", Waveform.Triangle, notes[i], 0.4f, 0.5f, endFrequency: notes[i] * 0.97f, envelope: new Envelope(0.01f, 0.1f, 0.6f, 0.2f));
            layers.Add(new SynthLayer(note, 1f, i * 0.22f));
        }
        var low = synth.Tone("defeat low", Waveform.Saw, 130.81f, 0.9f, 0.25f, endFrequency: 110f, envelope: new Envelope(0.05f, 0.2f, 0.6f, 0.6f));
        layers.Add(new SynthLayer(low, 1f, 0.66f));
        return Synth.Normalize(Synth.Mix("Defeat", [.. layers]), 0.7f);
    }

    /// <summary>A hit: up in <paramref name="attack"/> seconds, then straight down to silence at <paramref name="length"/>.</summary>
    static Envelope Hit(float attack, float length) => new(attack, MathF.Max(length - attack, 0.001f), 0, 0);

    static uint Hash(int i)
    {
        unchecked
        {
            var x = (uint)i * 0x9E3779B1u;
            x ^= x >> 15;
            x *= 0x85EBCA77u;
            x ^= x >> 13;
            x *= 0xC2B2AE3Du;
            x ^= x >> 16;
            return x;
        }
    }
}
