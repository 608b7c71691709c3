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
