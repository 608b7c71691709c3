using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Effects;

public static class EffectsExtensions
{
    /// <summary>The world's tweens, created the first time they are asked for.</summary>
    public static TweenSystem Tweens(this World world) => world.GetOrAddSystem(static w => new TweenSystem(w));

    /// <summary>Turns the transform about its own <paramref name="localAxis"/> by <paramref name="degrees"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween RotateBy(this Transform transform, Vector3 localAxis, float degrees, float duration, Ease ease = Ease.Linear) =>
        transform.GameObject.World.Tweens().Rotate(transform, localAxis, degrees, duration, ease);

    extension(Camera camera)
    {
        /// <summary>The camera's outline effect, switched on and off: <c>World.MainCamera?.Outline.Enable()</c>.</summary>
        public OutlineSwitch Outline => new(camera);
    }
}
