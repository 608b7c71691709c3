namespace Cagebreak.Desktop.Rendering.Posing;

/// <summary>The parts of a figure the procedural pose knows how to move.</summary>
public enum BodyPart
{
    /// <summary>A named part the pose does not recognise: it only follows the whole figure (a fall).</summary>
    Other,
    Body,
    Head,
    LeftArm,
    RightArm,
    LeftLeg,
    RightLeg,
}
