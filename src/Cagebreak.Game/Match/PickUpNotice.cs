namespace Cagebreak.Game.Match;

/// <summary>
/// The top notice a survivor's pick-up raises. Every client's match controller records keys and items from the
/// words in it, so humans and AI survivors must word it alike.
/// </summary>
public static class PickUpNotice
{
    /// <summary>"<paramref name="who"/> has picked up <paramref name="what"/>", the name in red.</summary>
    public static string Text(string who, string what) => "<color=#FF0000>" + who + "</color> has picked up " + what;
}
