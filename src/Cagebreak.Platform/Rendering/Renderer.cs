using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Rendering;

/// <summary>
/// What an object looks like: one primitive shape (or a mesh) in a colour, placed at an offset from the
/// object. The desktop draws every enabled renderer of active objects; headless runs keep it as data.
/// </summary>
public sealed class Renderer : Component
{
    public Shape Shape = Shape.Box;

    /// <summary>Size of the shape in local units, before the object's scale (see <see cref="Rendering.Shape"/>).</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Where the shape sits relative to the object, in the object's local space.</summary>
    public Vector3 Offset;

    /// <summary>The shape's own turn relative to the object.</summary>
    public Quaternion LocalRotation = Quaternion.Identity;

    public Color Color = Color.White;

    /// <summary>Light the surface gives off on its own; black for none. Drawn unlit on top of shading.</summary>
    public Color Emission = Color.Black;

    public MeshData? Mesh;

    /// <summary>Part of a figure that the renderer may pose (e.g. "LeftArm"); empty for rigid parts.</summary>
    public string Bone = "";

    /// <summary>Drawn with a visible outline while the main camera's outline effect is on.</summary>
    public bool Outlined;

    /// <summary>
    /// Left out of the picture by the follow camera, which is too close to the body this belongs to. Apart
    /// from <see cref="Component.Enabled"/>, which stays the game's own to switch.
    /// </summary>
    public bool HiddenByCamera { get; internal set; }

    /// <summary>The shape's transform to world space.</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorldMatrix;
}
