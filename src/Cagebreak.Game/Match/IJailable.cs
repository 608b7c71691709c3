namespace Cagebreak.Game.Match;

/// <summary>
/// A survivor character as the match controller counts it: the capture component of every survivor, human or
/// AI, says whether that survivor sits in the jail. A capture message with nobody left free ends the match.
/// </summary>
public interface IJailable
{
    /// <summary>The survivor has been carried to the jail and not yet released.</summary>
    bool inJail { get; }

    /// <summary>The survivor's capture has begun on this client and will end in the jail.</summary>
    bool CaptureUnderWay { get; }
}
