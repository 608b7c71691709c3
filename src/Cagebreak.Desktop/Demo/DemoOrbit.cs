using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Demo;

/// <summary>
/// Turns the follow camera while the right mouse button is held, so the pointer stays free for the HUD's
/// button the rest of the time. The wheel brings the camera nearer or further.
/// </summary>
public sealed class DemoOrbit : Component
{
    public const int OrbitButton = 1;

    public float MinDistance = 1.5f;

    public float MaxDistance = 9f;

    ThirdPersonCamera? _camera;

    protected override void Start() => _camera = GetComponent<ThirdPersonCamera>();

    protected override void Update()
    {
        if (_camera is null)
            return;
        var input = World.Input;
        if (input.GetPointerButton(OrbitButton))
            _camera.RotateCamera(input.GetAxisRaw("Mouse X"), input.GetAxisRaw("Mouse Y"));
        var wheel = input.GetAxisRaw("Mouse ScrollWheel");
        if (wheel != 0f && float.IsFinite(wheel))
            _camera.Distance = Math.Clamp(_camera.Distance - (wheel * 0.5f), MinDistance, MaxDistance);
    }
}
