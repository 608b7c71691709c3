using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Rendering;

/// <summary>
/// A wall built of panels: seams drawn on both long faces of the box of <see cref="Size"/> (metres, centred on the
/// object, unturned). Only a renderer with its effects on draws them.
/// </summary>
public sealed class WallPanels : Component
{
    public Vector3 Size;
}
