using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Physics;

/// <summary>The accessor of a world's physics.</summary>
public static class PhysicsWorldExtensions
{
    /// <summary>The physics of <paramref name="world"/>, created the first time it is asked for.</summary>
    public static PhysicsWorld Physics(this World world) => world.GetOrAddSystem(static w => new PhysicsWorld(w));
}
