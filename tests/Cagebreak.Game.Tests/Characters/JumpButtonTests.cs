/*
 * Runs a match with Ann's survivor, switches her input to mobile while it is under way and checks
 * that the jump button appears and that tapping it makes the motor jump.
 */
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Game.Tests.App;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Platform.Characters;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Characters;

public sealed class JumpButtonTests
{
    [Fact]
    public void With_touch_controls_the_survivor_gets_a_jump_button_that_jumps_and_without_them_none_shows()
    {
        using var sandbox = Sandbox.Start(seed: 71);
        var ann = sandbox.Match(GameSandbox.QuickMatchProperties(2, timeToStart: 600), 4, "Ann")[0];
        sandbox.RunFrames(30);
        // Single throws unless exactly one HUD in Ann's world has a canvas.
        var hud = ann.World.FindObjectsOfType<SurvivorHud>().Single(h => h.Canvas is not null);
        var input = hud.GetComponent<ThirdPersonInput>()!;
        var motor = hud.GetComponent<ThirdPersonMotor>()!;
        Assert.False(hud.JumpButton!.GameObject.ActiveInHierarchy);

        input.Mobile = true;
        sandbox.RunFrames(2);
        Assert.True(hud.JumpButton.GameObject.ActiveInHierarchy);
        // Checked before the tap, so a missing jump points to the button.
        Assert.True(motor.CanJump);

        ann.TapOn("Jump");
        sandbox.RunFrames(3);

        Assert.True(motor.IsJumping);
    }
}
