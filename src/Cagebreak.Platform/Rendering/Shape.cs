namespace Cagebreak.Platform.Rendering;

/// <summary>The primitive a renderer draws. Sizes come from the renderer's <see cref="Renderer.Size"/>.</summary>
public enum Shape
{
    /// <summary>A box of Size (full extents).</summary>
    Box,

    /// <summary>A sphere of diameter Size.X.</summary>
    Sphere,

    /// <summary>A capsule along local Y, diameter Size.X, total height Size.Y.</summary>
    Capsule,

    /// <summary>A cylinder along local Y, diameter Size.X, height Size.Y.</summary>
    Cylinder,

    /// <summary>A flat rectangle in the local XZ plane, Size.X by Size.Z.</summary>
    Plane,

    /// <summary>A cone along local Y, base diameter Size.X, height Size.Y.</summary>
    Cone,

    /// <summary>The triangles of <see cref="Renderer.Mesh"/>.</summary>
    Mesh,
}
