using Cagebreak.Platform.Rendering;

namespace Cagebreak.Platform.Effects;

/// <summary>
/// The camera's half of the outline highlight: while it is on, renderers marked by an enabled
/// <see cref="OutlineMarker"/> are drawn with an outline.
/// </summary>
public readonly struct OutlineSwitch
{
    readonly Camera _camera;

    public OutlineSwitch(Camera camera) => _camera = camera;

    public bool IsEnabled => _camera.OutlineEnabled;

    public void Enable() => _camera.OutlineEnabled = true;

    public void Disable() => _camera.OutlineEnabled = false;
}
