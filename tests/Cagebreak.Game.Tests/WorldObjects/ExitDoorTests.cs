/*
 * Runs a whole match and checks when the level's own exit door gets its outline. Both tests take
 * Ann's world from a seeded sandbox, fetch the door and its marker, run two frames and then let
 * AllItems send the pick-up notices. The result is read from the camera's OutlineEnabled and the
 * marker's IsOutlined, so the door is judged by its effect. A change to the door must come before
 * AllItems, because that call also runs the frames in which the door reacts.
 */
using Cagebreak.Game.Match;
using Cagebreak.Game.Tests.Support;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Effects;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.WorldObjects;

public sealed class ExitDoorTests
{
    static SandboxWorld Match(Sandbox sandbox) =>
        sandbox.Match(GameSandbox.QuickMatchProperties(3, timeToStart: 600), 4, "Ann")[0];

    /// <summary>The level's own exit door, as the facility builds it.</summary>
    static (ExitDoorManager Door, OutlineMarker Marker) Door(SandboxWorld w) => w.In(() =>
    {
        var door = w.World.FindWithTag("ExitDoor")!;
        return (door.GetComponent<ExitDoorManager>()!, door.GetComponent<OutlineMarker>()!);
    });

    static void AllItems(Sandbox sandbox, SandboxWorld w)
    {
        // These three notices together are enough to make canEscape true. The ten frames
        // afterwards give them time to take effect before the caller asserts.
        var gm = w.Gm();
        gm.SendMsg("Ann has picked up Map", 1);
        gm.SendMsg("Ann has picked up Fuel", 1);
        gm.SendMsg("Ann has picked up Vehicle Key", 1);
        sandbox.RunFrames(10);
    }

    [Fact]
    public void The_door_lights_up_once_the_survivors_can_escape_and_stays_lit()
    {
        using var sandbox = Sandbox.Start(seed: 81);
        var ann = Match(sandbox);
        var (_, marker) = Door(ann);
        sandbox.RunFrames(2);
        var camera = ann.World.MainCamera!;
        Assert.False(camera.OutlineEnabled);
        Assert.False(marker.IsOutlined);

        AllItems(sandbox, ann);
        Assert.True(ann.Gm().canEscape);
        Assert.True(camera.OutlineEnabled);
        Assert.True(marker.IsOutlined);

        // Every later notice fires the notification again; the door simply stays lit.
        ann.Gm().SendMsg("Ann has picked up Red key", 1);
        sandbox.RunSeconds(3);
        Assert.True(camera.OutlineEnabled);
        Assert.True(marker.IsOutlined);
    }

    [Fact]
    public void A_door_whose_component_is_disabled_when_the_survivors_can_escape_stays_unlit()
    {
        using var sandbox = Sandbox.Start(seed: 82);
        var ann = Match(sandbox);
        var (door, marker) = Door(ann);
        sandbox.RunFrames(2);
        ann.In(() => door.Enabled = false);
        var heard = 0;
        // This second listener counts the notification. With heard at 1, an unlit door means that
        // the disabled component ignored the call, not that the call never came.
        ann.In(() => MyGameManager.CanEscape += () => heard++);

        AllItems(sandbox, ann);
        Assert.Equal(1, heard);
        Assert.False(ann.World.MainCamera!.OutlineEnabled);
        Assert.False(marker.IsOutlined);
    }
}
