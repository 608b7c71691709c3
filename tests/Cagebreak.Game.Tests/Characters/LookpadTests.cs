/*
 * Checks how a Lookpad turns pointer presses and drags into look input, on a UI screen fixed at
 * 800 by 600 and in frames stepped by hand at 1/60 s. Pad builds a world holding one pad, and Run
 * ticks that world and reads the look input, so a test sends its pointer event first and then
 * calls Run to see the effect. The last test spawns the player avatar instead and follows a drag
 * through the avatar's own pad to its orbit input.
 */
using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Content.Avatars;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Tests.Characters;

public sealed class LookpadTests
{
    const float Frame = 1f / 60f;

    static readonly Vector2 Screen = new(800, 600);

    static (World World, Lookpad Pad) Pad()
    {
        var world = new World();
        world.Ui().ScreenSizeOverride = Screen;
        var canvas = Ui.CreateCanvas(world, "hud");
        var area = Ui.CreateTouchArea(canvas.GameObject, "look pad").Stretched();
        area.GameObject.Tag = ThirdPersonInput.LookPadTag;
        var pad = area.GameObject.AddComponent<Lookpad>();
        // The pad has to start before a test looks at it: the alpha and the listeners are checked
        // straight after this method returns.
        world.Tick(Frame);
        return (world, pad);
    }

    /// <summary>
    /// Returns the input as it stands after the last tick. Movement in the earlier frames of a
    /// longer run is not added up.
    /// </summary>
    static Vector2 Run(World world, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            world.Tick(Frame);
        using var _ = world.Enter();
        return ((ILookInput)world.FindObjectOfType<Lookpad>()!).LookInput();
    }

    [Fact]
    public void At_start_the_pad_turns_invisible_and_listens_to_press_drag_and_drag_end()
    {
        var (_, pad) = Pad();
        Assert.Equal(0f, pad.canvasGroup!.Alpha);
        foreach (var kind in new[] { PointerEventKind.PointerDown, PointerEventKind.Drag, PointerEventKind.EndDrag })
            Assert.Equal(1, pad.eventTrigger!.ListenerCount(kind));
    }

    [Fact]
    public void A_tap_without_movement_gives_no_look_input_in_any_frame()
    {
        var (world, pad) = Pad();
        var ui = world.Ui();
        ui.PointerDown(new Vector2(400, 300));
        Assert.True(pad.IsPressed());
        Assert.Equal(Vector2.Zero, Run(world));
        Assert.Equal(Vector2.Zero, Run(world, 5));
        ui.PointerUp(new Vector2(400, 300));
        Assert.False(pad.IsPressed());
        Assert.Equal(Vector2.Zero, Run(world));
        Assert.Equal(Vector2.Zero, Run(world, 5));
    }

    [Fact]
    public void A_drag_gives_the_pixels_moved_in_that_frame_and_nothing_once_it_rests_or_ends()
    {
        var (world, pad) = Pad();
        var ui = world.Ui();
        ui.PointerDown(new Vector2(400, 300));
        Run(world);
        ui.PointerMove(new Vector2(410, 296));
        var moved = Run(world);
        Assert.Equal(10f, moved.X, 3);
        Assert.Equal(-4f, moved.Y, 3);
        // touchInput holds a speed while LookInput gives a distance: 10 pixels within 1/60 s is
        // 600 pixels per second.
        Assert.Equal(10f * 60f, pad.touchInput.X, 1);

        // The finger rests on the pad.
        Assert.Equal(Vector2.Zero, Run(world));

        ui.PointerMove(new Vector2(430, 296));
        Assert.Equal(20f, Run(world).X, 3);
        ui.PointerUp(new Vector2(430, 296));
        Assert.False(pad.IsPressed());
        // No tick lies between the release and this check, so letting go must clear the speed
        // itself and not leave it to the next frame.
        Assert.Equal(Vector2.Zero, pad.touchInput);
        Assert.Equal(Vector2.Zero, Run(world));
        Assert.Equal(Vector2.Zero, Run(world, 10));

        // The next press starts from where that finger lands, not from where the last drag ended.
        ui.PointerDown(new Vector2(100, 100));
        Assert.Equal(Vector2.Zero, Run(world));
    }

    [Fact]
    public void A_ten_pixel_drag_in_one_frame_at_sixty_frames_turns_the_orbit_by_one_and_a_third()
    {
        // The avatar brings its own look pad on its owner's HUD; the touch lands on it.
        var world = new World();
        world.Ui().ScreenSizeOverride = Screen;
        AvatarTemplates.Register(world);
        new GameObject(world, "ground").AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20), Center = new Vector3(0, -0.5f, 0) });
        var avatar = world.Instantiate(AvatarTemplates.PlayerPrefab, Vector3.Zero, Quaternion.Identity)!;
        var input = avatar.GetComponent<ThirdPersonInput>()!;
        input.Mobile = true;
        world.Tick(Frame);
        world.Tick(Frame);

        var ui = world.Ui();
        ui.PointerDown(new Vector2(700, 300));
        world.Tick(Frame);
        ui.PointerMove(new Vector2(710, 300));
        world.Tick(Frame);
        Assert.Same(world.FindWithTag(ThirdPersonInput.LookPadTag)!.GetComponent<Lookpad>(), input.LookPad);
        // The pixels are scaled by the frame time and the factor. With 10 / 60 = 0.1667 and a
        // result of 1.333, the factor comes to about 8, so changing it breaks the next check.
        Assert.Equal(10f * Frame * ThirdPersonInput.LookPadFactor, input.OrbitInput.X, 3);
        Assert.Equal(1.333f, input.OrbitInput.X, 2);
    }
}
