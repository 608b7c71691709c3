using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.WorldObjects;

/// <summary>A label that always faces the way the camera looks.</summary>
public sealed class BillBoard : Component
{
    /// <summary>The transform whose facing is copied; the main camera's when the scene sets none.</summary>
    public Transform? cam;

    protected override void Start()
    {
        if (World.MainCamera is { } main)
            cam = main.Transform;
    }

    // After every per-frame update, so the camera has already moved this frame.
    protected override void LateUpdate()
    {
        if (cam is null || cam.GameObject.IsDestroyed)
            return;
        Transform.LookAt(Transform.Position + cam.Forward);
    }
}
