using System.Numerics;

namespace Cagebreak.Game.Characters;

/// <summary>
/// What the capture sequence needs of an AI survivor's brain. The brain lives above the characters (it uses
/// them), so the capture component knows it by this face only.
/// </summary>
public interface IAiSurvivorBrain
{
    /// <summary>The AI sits in the jail.</summary>
    bool isInJail { get; set; }

    /// <summary>Sets the navigation speed; <paramref name="stop"/> has no effect.</summary>
    void SetSpeed(float speed, bool stop);

    /// <summary>Puts the character at <paramref name="pos"/> at once, without walking there.</summary>
    void Setpos(Vector3 pos);
}

/// <summary>What the capture sequence needs of an AI survivor's identity: its name and its jail mark.</summary>
public interface IAiSurvivorIdentity
{
    /// <summary>The AI's display name, used in the capture message.</summary>
    string aiName { get; }

    /// <summary>Set when the AI has been put into the jail; the next release moves it out.</summary>
    bool inPrison { get; set; }
}
