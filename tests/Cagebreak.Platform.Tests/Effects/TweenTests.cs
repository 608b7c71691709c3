/*
 * Steps a world by hand in frames of 0.1 s and checks how rotation tweens move, loop, complete and
 * die. Most tests take a world and one object from Rig, start a tween with RotateBy, advance with
 * Run and read the turn back through Yaw. Completion callbacks record the clock's frame count or
 * set a flag, so a test can pin down the frame in which a tween ended and whether it called back
 * more than once. The easing curves are checked directly, without a world.
 */
using System.Numerics;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Effects;

public sealed class TweenTests
{
    /// <summary>
    /// With the default step, ten frames make one second, so a tween of 0.5 s is due in frame 5.
    /// </summary>
    static void Run(World world, int frames, float dt = 0.1f)
    {
        for (var i = 0; i < frames; i++)
            world.Tick(dt);
    }

    /// <summary>The turn about +Y, in degrees, of a rotation that turns only about +Y (0 to 360).</summary>
    static float Yaw(Quaternion q)
    {
        // Follows where +Z ends up and takes its angle in the XZ plane, which is the yaw as long
        // as the rotation has no tilt.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var deg = MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg;
        // Atan2 answers from -180 to 180, so a turn of 270 arrives as -90 and is lifted by 360.
        // The small margin keeps rounding noise just below zero from reading as nearly 360.
        return deg < -0.01f ? deg + 360f : deg;
    }

    static (World World, GameObject Lid) Rig()
    {
        var world = new World();
        return (world, new GameObject(world, "Lid"));
    }

    [Fact]
    public void A_lid_turns_about_its_local_left_axis_and_completes_once_in_the_frame_its_time_is_up()
    {
        var (world, lid) = Rig();
        // Facing the lid along +X first tells local from world space: its own left axis now points
        // along world +Z, so the turn lifts forward to +Y. About the world's left axis, forward
        // would not move at all.
        lid.Transform.LocalRotation = Angles.Euler(0, 90, 0);
        var completions = new List<long>();
        var tween = lid.Transform.RotateBy(-Vector3.UnitX, 90f, 0.5f).OnComplete(() => completions.Add(world.Clock.FrameCount));

        Run(world, 4);
        Assert.Empty(completions);
        Assert.True(tween.IsActive);

        world.Tick(0.1f);
        Assert.Equal([5L], completions);
        Assert.True(tween.IsComplete);
        // Turning the lid back about its own left axis tips its front up; the turn happens in the lid's own space.
        var forward = lid.Transform.Forward;
        Assert.Equal(0f, forward.X, 4);
        Assert.Equal(1f, forward.Y, 4);
        var up = lid.Transform.Up;
        Assert.Equal(-1f, up.X, 4);

        // Running on shows that the callback does not fire again and that the finished tween has
        // left the active list.
        Run(world, 20);
        Assert.Equal([5L], completions);
        Assert.Empty(world.Tweens().Active);
    }

    [Fact]
    public void Half_way_through_a_linear_turn_the_object_has_turned_half_the_angle()
    {
        var (world, o) = Rig();
        o.Transform.RotateBy(Vector3.UnitY, 90f, 1f);

        Run(world, 5);

        Assert.Equal(45f, Yaw(o.Transform.LocalRotation), 2);
    }

    [Theory]
    [InlineData(LoopType.Incremental, 135f, 270f)]
    [InlineData(LoopType.Restart, 45f, 90f)]
    public void Loops_repeat_the_turn_and_complete_after_the_last(LoopType loopType, float yawAtHalfTime, float yawAtEnd)
    {
        var (world, o) = Rig();
        var completions = new List<long>();
        o.Transform.RotateBy(Vector3.UnitY, 90f, 1f).SetLoops(3, loopType).OnComplete(() => completions.Add(world.Clock.FrameCount));

        // Fifteen frames are one and a half loops: Incremental builds on the finished loop (90 +
        // 45 = 135), while Restart begins again from the start (45).
        Run(world, 15);
        Assert.Equal(yawAtHalfTime, Yaw(o.Transform.LocalRotation), 2);

        // Frame 29 is still short of the three seconds; the next tick is frame 30 and ends the
        // last loop.
        Run(world, 14);
        Assert.Empty(completions);
        world.Tick(0.1f);

        Assert.Equal([30L], completions);
        Assert.Equal(yawAtEnd, Yaw(o.Transform.LocalRotation), 2);
    }

    [Fact]
    public void A_display_item_spins_three_whole_turns_in_seven_and_a_half_seconds_then_is_done()
    {
        var (world, item) = Rig();
        var done = 0;
        item.Transform.RotateBy(Vector3.UnitY, 360f, 2.5f).SetLoops(3, LoopType.Incremental).OnComplete(() =>
        {
            done++;
            // The callback destroys the very object being turned, so completion must cope with its
            // target going away.
            world.Destroy(item);
        });

        // Three loops of 2.5 s take 75 frames, so after 74 nothing may have happened yet.
        Run(world, 74);
        Assert.False(item.IsDestroyed);
        Assert.Equal(0, done);

        world.Tick(0.1f);
        Assert.Equal(1, done);
        Assert.True(item.IsDestroyed);
    }

    [Fact]
    public void An_endless_loop_never_completes_until_killed_and_killing_it_calls_nothing()
    {
        var (world, o) = Rig();
        var called = false;
        var tween = o.Transform.RotateBy(Vector3.UnitY, 360f, 1f).SetLoops(-1).OnComplete(() => called = true);

        Run(world, 100);
        Assert.True(tween.IsActive);
        Assert.Equal(10, tween.CompletedLoops);

        // An endless loop has no end to jump to, so even complete: true kills it without the
        // callback.
        tween.Kill(complete: true);
        Run(world, 5);
        Assert.False(called);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_calls_back_once()
    {
        var (world, o) = Rig();
        var calls = 0;
        var tween = o.Transform.RotateBy(Vector3.UnitY, 90f, 1f).OnComplete(() => calls++);
        Run(world, 2);

        tween.Kill(complete: true);
        // The second call meets a tween that has already ended and must not raise the count again.
        tween.Kill(complete: true);
        Run(world, 20);

        Assert.Equal(1, calls);
        Assert.Equal(90f, Yaw(o.Transform.LocalRotation), 2);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_without_its_callback()
    {
        var (world, o) = Rig();
        var called = false;
        var tween = o.Transform.RotateBy(Vector3.UnitY, 90f, 1f).OnComplete(() => called = true);
        Run(world, 5);

        // Killing by target returns how many tweens were stopped, and the object stays at the 45
        // degrees it had reached.
        Assert.Equal(1, world.Tweens().Kill(o.Transform));
        Run(world, 20);

        Assert.False(called);
        Assert.True(tween.IsKilled);
        Assert.Equal(45f, Yaw(o.Transform.LocalRotation), 2);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_a_tween_and_it_finishes_once_time_runs_again()
    {
        var (world, o) = Rig();
        var completions = new List<long>();
        o.Transform.RotateBy(Vector3.UnitY, 90f, 1f).OnComplete(() => completions.Add(world.Clock.FrameCount));
        Run(world, 5);

        world.Clock.TimeScale = 0;
        // Frames go on counting while scaled time stands still, hence completion in frame 5 + 100
        // + 5 = 110.
        Run(world, 100);
        Assert.Equal(45f, Yaw(o.Transform.LocalRotation), 2);
        Assert.Empty(completions);

        world.Clock.TimeScale = 1;
        Run(world, 5);
        Assert.Equal([110L], completions);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_from_the_next_frame()
    {
        var world = new World();
        var o = new GameObject(world, "Chest");
        var opener = o.AddComponent<OpensInUpdate>();

        // The tween is made in the Update of frame 1 and that frame does not count towards it, so
        // its 0.3 s are frames 2, 3 and 4.
        Run(world, 3);
        Assert.Equal(0, opener.Completed);
        world.Tick(0.1f);

        Assert.Equal(4, opener.Completed);
    }

    sealed class OpensInUpdate : Component
    {
        public long Completed;
        bool _started;

        protected internal override void Update()
        {
            // Update runs again in later frames; without this guard each of them would start
            // another turn.
            if (_started)
                return;
            _started = true;
            Transform.RotateBy(Vector3.UnitY, 90f, 0.3f).OnComplete(() => Completed = World.Clock.FrameCount);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InQuad, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.125f)]
    [InlineData(Ease.InOutSine, 0.1464f)]
    public void Eases_start_at_zero_end_at_one_and_shape_the_way_between(Ease ease, float atQuarter)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // At a quarter of the time InQuad gives 0.25² = 0.0625, OutQuad 1 - 0.75² = 0.4375,
        // InOutQuad 2 × 0.25² = 0.125 and InOutSine (1 - cos 45°) / 2 = 0.1464.
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 3);
    }

    [Fact]
    public void An_eased_turn_still_ends_exactly_on_its_angle()
    {
        var (world, o) = Rig();
        o.Transform.RotateBy(Vector3.UnitY, 90f, 1f, Ease.InOutSine);

        Run(world, 2);
        // A linear turn would stand at 18 degrees after two of ten frames; the eased one starts
        // slower, at about 8.6.
        Assert.True(Yaw(o.Transform.LocalRotation) < 18f);
        Run(world, 8);

        Assert.Equal(90f, Yaw(o.Transform.LocalRotation), 3);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_quietly()
    {
        var (world, o) = Rig();
        var called = false;
        var tween = o.Transform.RotateBy(Vector3.UnitY, 90f, 1f).OnComplete(() => called = true);
        Run(world, 2);

        world.Destroy(o);
        Run(world, 20);

        Assert.False(called);
        Assert.False(tween.IsActive);
        Assert.Empty(world.Tweens().Active);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_completion_callback_that_throws_is_logged_and_the_frame_goes_on()
    {
        var (world, o) = Rig();
        var other = new GameObject(world, "Other");
        var otherDone = false;
        // Both tweens fall due in the same frame, so the second completing shows that the
        // exception did not cut the frame short.
        o.Transform.RotateBy(Vector3.UnitY, 90f, 0.2f).OnComplete(() => throw new InvalidOperationException("lid"));
        other.Transform.RotateBy(Vector3.UnitY, 90f, 0.2f).OnComplete(() => otherDone = true);

        Run(world, 3);

        Assert.True(otherDone);
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error && e.Exception is InvalidOperationException);
    }
}
