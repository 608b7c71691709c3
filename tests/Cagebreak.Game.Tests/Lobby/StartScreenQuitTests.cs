/*
 * Taps Escape on a freshly opened start screen and expects a quit request one frame later, after
 * first confirming that none was pending.
 */
using Cagebreak.Platform.Input;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Lobby;

public sealed class StartScreenQuitTests
{
    [Fact]
    public void The_escape_key_quits_from_the_start_screen()
    {
        using var sandbox = Sandbox.Start(seed: 4);
        var ann = sandbox.OpenStartScreen("Ann", savedName: null);
        sandbox.RunFrames(2);
        Assert.False(ann.World.QuitRequested);

        ann.Input.Tap(Key.Escape);
        sandbox.RunFrames(1);

        Assert.True(ann.World.QuitRequested);
    }
}
