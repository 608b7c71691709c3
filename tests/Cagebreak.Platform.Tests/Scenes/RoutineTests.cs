/*
 * Checks how routines and delayed calls started on a component behave while a world is ticked by
 * hand. Each test builds its own world with one host object, starts routines on it, advances it by
 * a number of frames and then reads the host's log. The log entries carry the frame number at
 * which they were written, so comparing the whole list checks order, timing and the absence of
 * extra steps together. Failures inside routines and calls are looked for in the world's own log
 * instead.
 */
using System.Collections;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Platform.Tests.Scenes;

public sealed class RoutineTests
{
    /// <summary>
    /// At this step 0.1 s is 6 frames and 0.5 s is 30, which is where the frame numbers expected
    /// below come from.
    /// </summary>
    const float Frame = 1f / 60f;

    sealed class Host : Component
    {
        public List<string> Log = [];

        public void Ping() => Log.Add($"ping@{World.Clock.FrameCount}");

        /// <summary>
        /// The begin entry is written inside StartRoutine and the end entry in the frame that finds
        /// the wait over. The wait is passed in so that one routine serves every kind of wait.
        /// </summary>
        public IEnumerator Steps(Wait wait, string name)
        {
            Log.Add($"{name}:begin@{World.Clock.FrameCount}");
            yield return wait;
            Log.Add($"{name}:end@{World.Clock.FrameCount}");
        }
    }

    static (World, Host) Setup()
    {
        var world = new World();
        var host = new GameObject(world, "Host").AddComponent<Host>();
        return (world, host);
    }

    static void Run(World w, int frames)
    {
        for (var i = 0; i < frames; i++)
            w.Tick(Frame);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_after_its_seconds()
    {
        var (world, host) = Setup();
        Run(world, 1);
        host.StartRoutine(host.Steps(Wait.Seconds(0.5f), "r"));
        Assert.Equal(["r:begin@1"], host.Log);
        // The routine began at frame 1 and needs 30 frames, so it is due at frame 31. These 29
        // frames stop at frame 30, one short of it.
        Run(world, 29);
        Assert.DoesNotContain("r:end@30", host.Log);
        Run(world, 1);
        Assert.Equal("r:end@31", host.Log[^1]);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (world, host) = Setup();
        world.Clock.TimeScale = 0;
        host.StartRoutine(host.Steps(Wait.Seconds(0.1f), "scaled"));
        host.StartRoutine(host.Steps(Wait.RealSeconds(0.1f), "real"));
        // Sixty frames are a full second, ten times the wait, yet the scaled clock has not moved
        // at all.
        Run(world, 60);
        Assert.Contains(host.Log, l => l.StartsWith("real:end", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log, l => l.StartsWith("scaled:end", StringComparison.Ordinal));
        world.Clock.TimeScale = 1;
        // The scaled wait still needs its whole 0.1 s, or 6 frames; the seventh leaves room for
        // rounding.
        Run(world, 7);
        Assert.Contains(host.Log, l => l.StartsWith("scaled:end", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_by_handle_and_destroying_the_object_end_routines()
    {
        var (world, host) = Setup();
        var stopped = host.StartRoutine(host.Steps(Wait.Seconds(0.1f), "stopped"));
        // Left running on purpose, so that only the Destroy below can end it.
        host.StartRoutine(host.Steps(Wait.Seconds(0.1f), "orphan"));
        host.StopRoutine(stopped);
        Assert.False(stopped.IsRunning);
        world.Destroy(host.GameObject);
        Run(world, 30);
        // Both waits would have ended by about frame 6, so 30 frames without an end entry show
        // that neither routine resumed.
        Assert.Equal(["stopped:begin@0", "orphan:begin@0"], host.Log);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines()
    {
        var (world, host) = Setup();
        host.StartRoutine(host.Steps(Wait.Seconds(0.1f), "r"));
        host.GameObject.SetActive(false);
        // Switched on again before any frame runs: a routine that was merely paused would now go
        // on and log its end.
        host.GameObject.SetActive(true);
        Run(world, 30);
        Assert.Equal(["r:begin@0"], host.Log);
    }

    [Fact]
    public void Several_waits_due_in_one_frame_all_resume_in_it()
    {
        var (world, host) = Setup();
        Run(world, 1);
        // Both 0.01 s and 0.015 s are shorter than one frame of about 0.0167 s, so all four waits
        // fall due at frame 2. The expected list also fixes the order, which is the order of
        // starting.
        host.StartRoutine(host.Steps(Wait.Seconds(0.01f), "a"));
        host.StartRoutine(host.Steps(Wait.Seconds(0.015f), "b"));
        host.StartRoutine(host.Steps(Wait.NextFrame, "c"));
        host.StartRoutine(host.Steps(Wait.Until(() => true), "d"));
        Run(world, 1);
        Assert.Equal(["a:end@2", "b:end@2", "c:end@2", "d:end@2"], host.Log.Where(l => l.Contains(":end", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_routine_can_wait_for_a_nested_routine_and_a_condition()
    {
        var (world, host) = Setup();
        var open = false;
        // A local iterator, so that it shares the open flag with the test. It yields another
        // enumerator directly and resumes once that one has run to its end.
        IEnumerator Outer()
        {
            yield return host.Steps(Wait.Seconds(0.05f), "inner");
            host.Log.Add($"outer:after-inner@{world.Clock.FrameCount}");
            yield return Wait.Until(() => open);
            host.Log.Add($"outer:opened@{world.Clock.FrameCount}");
        }
        host.StartRoutine(Outer());
        Run(world, 10);
        // The inner wait of 0.05 s is 3 frames from frame 0, and the outer routine goes on in the
        // same frame in which the inner one ends.
        Assert.Contains("outer:after-inner@3", host.Log);
        open = true;
        Run(world, 1);
        // The flag was set after frame 10, so the condition is first seen true in frame 11.
        Assert.Equal("outer:opened@11", host.Log[^1]);
    }

    [Fact]
    public void A_delayed_call_by_name_runs_once_after_its_delay()
    {
        var (world, host) = Setup();
        host.Invoke(nameof(Host.Ping), 0.1f);
        Assert.True(host.IsInvoking(nameof(Host.Ping)));
        Run(world, 10);
        // The delay of 6 frames is over at frame 6, and the 4 frames after it add no second ping.
        Assert.Equal(["ping@6"], host.Log);
        Assert.False(host.IsInvoking(nameof(Host.Ping)));
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_is_logged_and_the_frame_goes_on()
    {
        var (world, host) = Setup();
        host.Invoke("NoSuchMethod", 0.1f);
        // Queued after the bad call with the same delay, so its ping at frame 6 shows that the
        // failed lookup does not hold up later calls.
        host.Invoke(nameof(Host.Ping), 0.1f);
        Run(world, 10);
        Assert.Equal(["ping@6"], host.Log);
        var error = Assert.Single(world.Log.Entries);
        Assert.Contains("NoSuchMethod", error.Message, StringComparison.Ordinal);
        Assert.Contains("Host", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        var (world, host) = Setup();
        IEnumerator Bad()
        {
            // Waits one frame first, so that the exception is thrown during a tick and not inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var h = host.StartRoutine(Bad());
        Run(world, 3);
        Assert.False(h.IsRunning);
        Assert.Contains(world.Log.Entries, e => e.Exception is InvalidOperationException && e.Message.Contains("Host", StringComparison.Ordinal));
    }
}
