using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Audio;

public static class AudioWorldExtensions
{
    /// <summary>The world's sound, created (with the silent backend) the first time it is asked for.</summary>
    public static AudioSystem Audio(this World world) => world.GetOrAddSystem(static w => new AudioSystem(w));
}
