using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Match;

/// <summary>
/// The escape key (the back key on phones): it closes what is open first, one thing a press, topmost first,
/// and closes the application only when nothing was open.
/// </summary>
public sealed class Quit : Component
{
    /// <summary>Each closes its panel or dialog when that is open and says so; asked in order, topmost first.</summary>
    public List<Func<bool>> OpenPanels = [];

    protected override void Update()
    {
        if (!World.Input.TakeBack())
            return;
        foreach (var close in OpenPanels)
        {
            if (close())
                return;
        }
        World.RequestQuit();
    }
}
