/*
 * Plays the demo scene in a world without a window and checks the player, the follow camera, the
 * orbit control and the walking figure. The constructor loads the scene and lets it settle, so
 * each test starts from a player at rest. A test then changes the scripted input and calls Run,
 * which ticks the world in fixed steps. Input has to be set before the ticks that should see it,
 * and time passes only through those ticks.
 */
using System.Numerics;
using Cagebreak.Desktop.Demo;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Tests.Demo;

/// <summary>The demo scene headless, frame by frame, with scripted keys and mouse.</summary>
public sealed class DemoSceneTests : IDisposable
{
    /// <summary>
    /// A fixed step of a sixtieth of a second, so the outcome does not depend on how fast the
    /// machine is.
    /// </summary>
    const float Frame = 1f / 60;

    readonly ScriptedInput _input = new();
    readonly World _world;

    /// <summary>
    /// The scene is registered before it is loaded by its build index. The half second that follows
    /// is 30 ticks, in which the player comes to rest on the floor and the camera takes its place.
    /// </summary>
    public DemoSceneTests()
    {
        _world = new World(new WorldOptions { Input = _input, Seed = 1 });
        DemoScene.Register(_world);
        _world.Scenes.LoadSceneNow(DemoScene.BuildIndex);
        Run(0.5f);
    }

    /// <summary>
    /// Looks the player up afresh at each use. Single throws unless exactly one object has the tag,
    /// so a missing or doubled player fails the test at once.
    /// </summary>
    GameObject Player => _world.FindGameObjectsWithTag("Player").Single();

    [Fact]
    public void The_player_stands_on_the_floor_in_front_of_the_follow_camera()
    {
        var player = Player.Transform.Position;
        Assert.Equal(DemoScene.PlayerStart.X, player.X, 2);
        Assert.Equal(DemoScene.PlayerStart.Z, player.Z, 2);
        Assert.InRange(player.Y, -0.05f, 0.1f);

        var camera = _world.MainCamera!;
        Assert.Same(Player.Transform, camera.GetComponent<ThirdPersonCamera>()!.Target);
        // Ahead is towards positive Z, so a camera behind the player has the smaller Z.
        Assert.True(camera.Transform.Position.Z < player.Z - 2f, "the camera is not behind the player");
        var screen = camera.WorldToScreenPoint(player + new Vector3(0f, 1f, 0f), new Vector2(1280f, 720f));
        Assert.InRange(screen.X, 0f, 1280f);
        Assert.InRange(screen.Y, 0f, 720f);
    }

    [Fact]
    public void Holding_W_walks_the_player_ahead_and_the_camera_follows()
    {
        var start = Player.Transform.Position;
        var cameraStart = _world.MainCamera!.Transform.Position;

        _input.Press(Key.W);
        Run(1f);
        _input.Release(Key.W);
        // Half a second without the key gives the camera time to catch up before its position is
        // compared.
        Run(0.5f);

        var moved = Player.Transform.Position - start;
        Assert.True(moved.Z > 1.5f, $"the player moved {moved}");
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.2f);
        Assert.True(_world.MainCamera!.Transform.Position.Z - cameraStart.Z > 1.5f, "the camera stayed behind");
    }

    [Fact]
    public void Holding_D_walks_the_player_to_the_right_of_the_view()
    {
        var start = Player.Transform.Position;
        _input.Press(Key.D);
        Run(0.6f);
        Assert.True(Player.Transform.Position.X - start.X > 0.8f, $"the player moved {Player.Transform.Position - start}");
    }

    [Fact]
    public void Space_jumps_and_the_player_lands_again()
    {
        var floor = Player.Transform.Position.Y;
        _input.Tap(Key.Space);
        var highest = floor;
        // Ninety single ticks are 1.5 seconds of game time. The height is sampled after each one,
        // because the top of the jump would be missed by looking only at the end.
        for (var i = 0; i < 90; i++)
        {
            Run(Frame);
            highest = MathF.Max(highest, Player.Transform.Position.Y);
        }
        Assert.True(highest - floor > 0.5f, $"the jump rose {highest - floor} m");
        Assert.Equal(floor, Player.Transform.Position.Y, 1);
    }

    [Fact]
    public void The_camera_orbits_only_while_the_right_mouse_button_is_held()
    {
        var follow = _world.MainCamera!.GetComponent<ThirdPersonCamera>()!;
        var yaw = follow.Yaw;

        // The same drag is made twice. Without the button it must leave the yaw as it was; with
        // the button held it must turn it by more than 5.
        _input.AddPointerDelta(new Vector2(200f, 0f));
        Run(Frame);
        Assert.Equal(yaw, follow.Yaw, 3);

        _input.SetPointerButton(DemoOrbit.OrbitButton, true);
        _input.AddPointerDelta(new Vector2(200f, 0f));
        Run(Frame);
        Assert.True(follow.Yaw > yaw + 5f, $"yaw went from {yaw} to {follow.Yaw}");
    }

    [Fact]
    public void The_walking_figure_plays_its_walk_state_while_it_goes_round()
    {
        var walker = _world.FindObjectOfType<CircleMover>()!;
        var animator = walker.GetComponent<Animator>()!;
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.True(animator.GetFloat("Speed") > 2f);

        // Stopping the mover should bring the animator back to Idle; the second of ticks leaves
        // time for that change.
        walker.Speed = 0f;
        Run(1f);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Turns seconds into whole ticks: 0.6 gives 36. Rounding absorbs float error in the division,
    /// and the minimum of one means that even a tiny time advances the world.
    /// </summary>
    void Run(float seconds)
    {
        var frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (var i = 0; i < frames; i++)
            _world.Tick(Frame);
    }

    public void Dispose() => _world.Dispose();
}
