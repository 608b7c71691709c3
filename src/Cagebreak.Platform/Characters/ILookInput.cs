using System.Numerics;

namespace Cagebreak.Platform.Characters;

/// <summary>
/// A touch area that turns finger drags into look input (the match HUD's look pad). The owner's
/// <see cref="ThirdPersonInput"/> reads it in mobile mode to orbit the follow camera.
/// </summary>
public interface ILookInput
{
    /// <summary>The pointer movement over the last frame, in screen pixels; zero while the finger rests or is up.</summary>
    Vector2 LookInput();
}
