using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Match;

/// <summary>The escape key (the back key on phones) closes the application from wherever this sits.</summary>
public sealed class Quit : Component
{
    protected override void Update()
    {
        if (World.Input.BackPressed)
            World.RequestQuit();
    }
}
