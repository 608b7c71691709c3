using System.Numerics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

/// <summary>A world with scripted input on a 1280×720 screen and one canvas laid out 1:1.</summary>
internal sealed class UiFixture
{
    public readonly ScriptedInput Input = new() { ScreenSize = new Vector2(1280, 720) };
    public readonly World World;
    public readonly Canvas Canvas;

    public UiFixture()
    {
        World = new World(new WorldOptions { Input = Input });
        Canvas = Cagebreak.Platform.UI.Ui.CreateCanvas(World, "HUD");
    }

    public UiSystem Ui => World.Ui();

    public GameObject Root => Canvas.GameObject;

    public void Frame() => World.Tick(1f / 60);

    /// <summary>A real click through the input pipeline: pointer down on one frame, up on the next.</summary>
    public void TapThroughInput(Vector2 at)
    {
        Input.MovePointer(at);
        Input.SetPointerButton(0, true);
        Frame();
        Input.SetPointerButton(0, false);
        Frame();
    }
}
