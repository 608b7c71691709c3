namespace Cagebreak.Platform.Characters;

/// <summary>
/// How fast a character moves on its own feet, in metres per second: <see cref="WalkSpeed"/> normally,
/// <see cref="RunningSpeed"/> while sprinting. Both zero freezes the character.
/// </summary>
public sealed class MovementSpeeds
{
    public float WalkSpeed = 3f;

    public float RunningSpeed = 6f;
}
