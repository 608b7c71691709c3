/*
 * Exercises the on-screen joystick from press to release: how far the pointer lies from the
 * stick's centre becomes a value, and the handle moves with it. Most tests send pointer events
 * straight to the UI system, while the far-release test goes through scripted input, where a
 * change is seen only when a frame runs. Each test builds its own stick, and the shared Centre
 * holds only for the placement made in Build at 1280×720.
 */
using System.Numerics;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class JoystickTests
{
    // A 200-unit stick whose centre is at (200, 520) on a 1280×720 screen: radius 100 pixels.
    static (UiFixture Ui, Joystick Stick) Build()
    {
        var ui = new UiFixture();
        // The bottom-left pivot sits 100 units right of and 100 above the screen corner, since
        // negative y is up. The stick then covers x 100 to 300 and y 420 to 620, which puts its
        // middle at (200, 520).
        var stick = Ui.CreateJoystick(ui.Root, "Stick", 200).At(Anchors.BottomLeft, new Vector2(100, -100), new Vector2(200, 200), pivot: Anchors.BottomLeft);
        return (ui, stick);
    }

    static readonly Vector2 Centre = new(200, 520);

    [Theory]
    [InlineData(50, 0, 0.5, 0)]
    [InlineData(0, -100, 0, 1)]       // up on screen is forward
    [InlineData(0, 40, 0, -0.4)]
    [InlineData(300, 0, 1, 0)]        // far outside: clamped
    [InlineData(300, -400, 0.6, 0.8)] // clamped along its direction
    public void The_value_is_the_offset_from_the_centre_in_radii_clamped_to_the_unit_circle(float dx, float dy, float x, float y)
    {
        var (ui, stick) = Build();
        // Pressing at a tenth of the offset keeps the press on the stick even in rows that end far
        // outside: (300, -400) is pressed at (30, -40).
        ui.Ui.PointerDown(Centre + new Vector2(dx * 0.1f, dy * 0.1f));
        ui.Ui.PointerMove(Centre + new Vector2(dx, dy));

        Assert.Equal(x, stick.Value.X, 4);
        Assert.Equal(y, stick.Value.Y, 4);
        Assert.True(stick.Value.Length() <= 1.0001f);
        // The value counts up as positive but the handle's position counts down as positive, so y
        // flips: (0.6, 0.8) places the handle at (60, -80).
        Assert.Equal(new Vector2(x, -y) * 100, stick.Handle!.AnchoredPosition, new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Releasing_puts_the_value_and_the_handle_back_to_zero()
    {
        var (ui, stick) = Build();
        ui.Ui.PointerDown(Centre);
        ui.Ui.PointerMove(Centre + new Vector2(80, 0));
        Assert.True(stick.IsPressed);
        ui.Ui.PointerUp(Centre + new Vector2(80, 0));

        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.Handle!.AnchoredPosition);
        Assert.False(stick.IsPressed);
    }

    [Fact]
    public void A_release_that_ends_far_outside_the_stick_still_resets_it()
    {
        var (ui, stick) = Build();
        ui.Input.MovePointer(Centre);
        ui.Input.SetPointerButton(0, true);
        // This frame must run before the next move, so that the press is seen at the centre and
        // the stick takes hold of the pointer.
        ui.Frame();
        ui.Input.MovePointer(new Vector2(1000, 100));
        ui.Frame();
        Assert.Equal(1f, stick.Value.Length(), 4);
        ui.Input.SetPointerButton(0, false);
        ui.Frame();
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void Inside_the_dead_zone_the_stick_reads_zero()
    {
        var (ui, stick) = Build();
        stick.DeadZone = 0.2f;
        ui.Ui.PointerDown(Centre + new Vector2(15, 0));
        Assert.Equal(Vector2.Zero, stick.Value);
        // 15 of 100 pixels is 0.15, under the 0.2 dead zone. Past it the value is the plain
        // offset, so 30 pixels read 0.3 and are not rescaled from the zone's edge.
        ui.Ui.PointerMove(Centre + new Vector2(30, 0));
        Assert.Equal(0.3f, stick.Value.X, 4);
    }

    [Fact]
    public void Hiding_the_stick_while_held_resets_it()
    {
        var (ui, stick) = Build();
        ui.Ui.PointerDown(Centre + new Vector2(0, -60));
        stick.GameObject.SetActive(false);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void The_stick_scales_with_the_screen()
    {
        var (ui, stick) = Build();
        ui.Ui.ScreenSizeOverride = new Vector2(1920, 1080);
        // Centre (300, 780), radius 150 pixels.
        ui.Ui.PointerDown(new Vector2(375, 780));
        Assert.Equal(0.5f, stick.Value.X, 4);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
