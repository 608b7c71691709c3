using Cagebreak.Platform.Audio;

namespace Cagebreak.Game.Content.Combat;

/// <summary>The combat sounds that the character clips do not already hold.</summary>
public static class CombatSounds
{
    /// <summary>The bat landing: a dull wooden knock with a short slap of noise on top.</summary>
    public static AudioClip BatHit()
    {
        var synth = new Synth();
        var knock = synth.Tone("knock", Waveform.Sine, 140, 0.16f, 0.9f, endFrequency: 70, envelope: new Envelope(0.002f, 0.158f, 0, 0));
        var wood = synth.Tone("wood", Waveform.Triangle, 420, 0.08f, 0.4f, endFrequency: 260, envelope: new Envelope(0.001f, 0.079f, 0, 0));
        var slap = synth.Noise("slap", 0.06f, seed: 93, NoiseFilter.LowPass, cutoff: 2400, endCutoff: 700, volume: 0.6f, envelope: new Envelope(0.001f, 0.059f, 0, 0));
        return Synth.Normalize(Synth.Mix("Bat hit", new SynthLayer(knock), new SynthLayer(wood, 0.8f), new SynthLayer(slap, 0.9f)), 0.75f);
    }
}
