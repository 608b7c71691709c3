using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Animation;

public static class AnimationWorldExtensions
{
    /// <summary>The world's animation system, created the first time it is asked for.</summary>
    public static AnimationSystem Animation(this World world) => world.GetOrAddSystem(static w => new AnimationSystem(w));
}
