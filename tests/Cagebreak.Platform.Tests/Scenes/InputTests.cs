/*
 * Drives a world's input from a script and checks what game code reads in each frame. Changes are
 * made on the ScriptedInput, and a tick follows before the world's Input is read.
 */
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Scenes;

public sealed class InputTests
{
    [Fact]
    public void Keys_report_down_held_and_up_on_the_right_frames_and_a_quick_tap_is_not_lost()
    {
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Input = input });
        input.Press(Key.E);
        world.Tick(0.016f);
        Assert.True(world.Input.GetKeyDown(Key.E));
        Assert.True(world.Input.GetKey(Key.E));
        world.Tick(0.016f);
        Assert.False(world.Input.GetKeyDown(Key.E));
        Assert.True(world.Input.GetKey(Key.E));
        input.Release(Key.E);
        world.Tick(0.016f);
        Assert.True(world.Input.GetKeyUp(Key.E));
        Assert.False(world.Input.GetKey(Key.E));

        // Pressed and released before a single tick: that frame must report both down and up,
        // while the key no longer counts as held.
        input.Tap(Key.B);
        world.Tick(0.016f);
        Assert.True(world.Input.GetKeyDown(Key.B));
        Assert.True(world.Input.GetKeyUp(Key.B));
        Assert.False(world.Input.GetKey(Key.B));
    }

    [Fact]
    public void Axes_combine_keys_and_stick_and_the_smoothed_axis_eases_in()
    {
        var input = new ScriptedInput();
        var world = new World(new WorldOptions { Input = input });
        input.Press(Key.D);
        world.Tick(0.1f);
        Assert.Equal(1f, world.Input.GetAxisRaw("Horizontal"));
        // The raw axis jumps to 1 at once, but the smoothed one has covered only 0.3 after 0.1
        // seconds. The last argument is the number of decimals compared.
        Assert.Equal(0.3f, world.Input.GetAxis("Horizontal"), 3);
        // D is still held, so the opposite keys cancel out to 0.
        input.Press(Key.A);
        world.Tick(0.1f);
        Assert.Equal(0f, world.Input.GetAxisRaw("Horizontal"));
        // Dropping the keys leaves the stick as the only source of the next reading.
        input.ReleaseAll();
        input.SetGamepadAxis(1, -0.5f);
        world.Tick(0.1f);
        Assert.Equal(-0.5f, world.Input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, world.Input.GetAxisRaw("No such axis"));
    }
}
