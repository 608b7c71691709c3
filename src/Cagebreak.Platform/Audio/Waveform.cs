namespace Cagebreak.Platform.Audio;

/// <summary>The shape of one period of a tone.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}
