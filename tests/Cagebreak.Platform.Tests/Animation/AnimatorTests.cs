/*
 * Specifies how an Animator moves through the states of an AnimatorController, when it fires clip
 * events and how it treats parameters. Tests using Build get a world with one object that carries
 * an Animator and a Calls component. They set parameters, advance the world with Run or Tick, and
 * compare the event calls and frame numbers in Calls.Log, or the current state. Frame numbers
 * start at 1 with the first Tick, so the expected frames follow from the step length and the event
 * times. Faults reads the world's log for the cases where the animator should complain or stay
 * silent.
 */
using System.Globalization;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>Records which event methods were called in which frame.</summary>
    sealed class Calls : Component
    {
        /// <summary>
        /// Frame is the world clock's frame count at the moment of the call, and entries keep the
        /// order in which the events fired.
        /// </summary>
        public List<(long Frame, string Name)> Log { get; } = [];

        public void A() => Note(nameof(A));

        public void B() => Note(nameof(B));

        public void Entered() => Note(nameof(Entered));

        public void EnableAttack() => Note(nameof(EnableAttack));

        public void AttackEvent() => Note(nameof(AttackEvent));

        /// <summary>
        /// The invariant culture keeps 2.5 written as "2.5" on machines that use a decimal comma.
        /// </summary>
        public void WithNumber(float value) => Note(nameof(WithNumber) + ":" + value.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// It throws before noting anything, so a call shows only in the world's log and not in
        /// Log.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");

        /// <summary>
        /// Plays the current state again from inside an event call, so the animator's state changes
        /// while it is still handling that state's events.
        /// </summary>
        public void Restart()
        {
            Note(nameof(Restart));
            var animator = GetComponent<Animator>()!;
            animator.Play(animator.CurrentStateHash);
        }

        public IEnumerable<string> Names => Log.Select(c => c.Name);

        public long[] FramesOf(string name) => [.. Log.Where(c => c.Name == name).Select(c => c.Frame)];

        void Note(string name) => Log.Add((World.Clock.FrameCount, name));
    }

    sealed record Rig(World World, GameObject Object, Animator Animator, Calls Calls);

    /// <summary>
    /// The controller is given in the initializer, so the animator already has it when it joins the
    /// object. The controller's first added state is the one that plays at the start.
    /// </summary>
    static Rig Build(AnimatorController controller)
    {
        var world = new World();
        var o = new GameObject(world, "Figure");
        var calls = o.AddComponent<Calls>();
        var animator = o.AddComponent(new Animator { Controller = controller });
        return new Rig(world, o, animator, calls);
    }

    static void Run(World world, int frames, float dt)
    {
        for (var i = 0; i < frames; i++)
            world.Tick(dt);
    }

    /// <summary>
    /// Only entries at error level count, so other log entries do not disturb the tests that expect
    /// silence.
    /// </summary>
    static IEnumerable<LogEntry> Faults(World w) => w.Log.Entries.Where(e => e.Level == LogLevel.Error);

    [Fact]
    public void A_looping_clip_calls_each_event_once_per_pass_in_the_frame_that_crosses_its_time()
    {
        var walk = new AnimationClip("Walk", 1f, loop: true).AddEvent(0.25f, "A").AddEvent(0.75f, "B");
        var controller = new AnimatorController();
        controller.AddState("Walk", walk);
        var rig = Build(controller);

        // Frame 3 moves the clip from 0.2 to 0.3 and crosses A at 0.25, and frame 8 moves it from
        // 0.7 to 0.8 and crosses B at 0.75. A pass lasts ten frames, so both repeat ten frames
        // later.
        Run(rig.World, 30, 0.1f);

        Assert.Equal([3L, 13L, 23L], rig.Calls.FramesOf("A"));
        Assert.Equal([8L, 18L, 28L], rig.Calls.FramesOf("B"));
        Assert.Empty(Faults(rig.World));
    }

    [Fact]
    public void One_long_frame_calls_every_event_it_crosses_in_time_order_across_passes()
    {
        // B is added before A although it comes later in the clip, so the expected order can only
        // come from the event times.
        var walk = new AnimationClip("Walk", 1f, loop: true).AddEvent(0.75f, "B").AddEvent(0.25f, "A");
        var controller = new AnimatorController();
        controller.AddState("Walk", walk);
        var rig = Build(controller);
        // The limit is raised so that the clock hands on the 2.5 s step whole. It covers two and a
        // half passes and crosses 0.25, 0.75, 1.25, 1.75 and 2.25, but not 2.75.
        rig.World.Clock.MaximumDeltaTime = 10f;

        rig.World.Tick(2.5f);

        Assert.Equal(["A", "B", "A", "B", "A"], rig.Calls.Names);
        Assert.All(rig.Calls.Log, c => Assert.Equal(1, c.Frame));
        Assert.Equal(2.5f, rig.Animator.NormalizedTime, 4);
    }

    [Fact]
    public void Events_at_the_start_and_at_the_end_of_a_loop_each_fire_once_per_pass()
    {
        var clip = new AnimationClip("Spin", 0.5f, loop: true).AddEvent(0f, "A").AddEvent(0.5f, "B");
        var controller = new AnimatorController();
        controller.AddState("Spin", clip);
        var rig = Build(controller);

        Run(rig.World, 20, 0.1f); // 2 s: four passes

        Assert.Equal(4, rig.Calls.FramesOf("B").Length);
        // A fires on the very first frame and again whenever a pass of five frames ends. Frame 20
        // already begins the fifth pass, which is why there are five A calls but only four B
        // calls.
        Assert.Equal([1L, 5L, 10L, 15L, 20L], rig.Calls.FramesOf("A"));
    }

    /// <summary>
    /// Idle goes to Swing on the Attack trigger, and Swing returns to Idle when its 0.5 s clip is
    /// over. The three events mark the swing's start, a point inside it at 0.15 s and its very end,
    /// so a test can see how far a swing got.
    /// </summary>
    static AnimatorController SwingController(out AnimationClip swing)
    {
        swing = new AnimationClip("Swing", 0.5f).AddEvent(0f, "Entered").AddEvent(0.15f, "EnableAttack").AddEvent(0.5f, "AttackEvent");
        var c = new AnimatorController("Enemy").AddTrigger("Attack");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var attack = c.AddState("Swing", swing);
        idle.AddTransition(attack).OnTrigger("Attack");
        attack.AddTransition(idle).AtExitTime(1f);
        return c;
    }

    [Fact]
    public void A_trigger_starts_the_swing_whose_events_fire_once_and_which_leaves_at_its_exit_time()
    {
        var rig = Build(SwingController(out _));
        rig.World.Tick(0.1f);

        // Frame 2 takes the trigger and already plays the first 0.1 s of the swing. Frame 3
        // therefore crosses 0.15, and frame 6 reaches the end at 0.5, where the last event must
        // fire before the state is left.
        rig.Animator.SetTrigger("Attack");
        Run(rig.World, 20, 0.1f);

        Assert.Equal([2L], rig.Calls.FramesOf("Entered"));
        Assert.Equal([3L], rig.Calls.FramesOf("EnableAttack"));
        Assert.Equal([6L], rig.Calls.FramesOf("AttackEvent"));
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.GetBool("Attack"));
    }

    [Fact]
    public void A_trigger_set_twice_before_it_is_used_starts_one_transition()
    {
        var rig = Build(SwingController(out _));

        // A trigger is a flag and not a counter, so the second call adds nothing. The 3 s that
        // follow are long enough for a second swing to show if one had been queued.
        rig.Animator.SetTrigger("Attack");
        rig.Animator.SetTrigger("Attack");
        Run(rig.World, 30, 0.1f);

        Assert.Single(rig.Calls.FramesOf("Entered"));
        Assert.False(rig.Animator.GetBool("Attack"));
    }

    [Fact]
    public void A_trigger_no_transition_of_the_current_state_tests_waits_until_one_does()
    {
        var rig = Build(SwingController(out _));
        rig.Animator.SetTrigger("Attack");
        rig.World.Tick(0.15f);
        Assert.Equal("Swing", rig.Animator.CurrentStateName);

        // The first trigger was used up on entering the swing. This one finds no transition in
        // Swing that tests it, so it has to stay set instead of being dropped at the end of the
        // frame.
        rig.Animator.SetTrigger("Attack");
        Run(rig.World, 2, 0.15f); // 0.9 of the swing, which has no transition on the trigger
        Assert.True(rig.Animator.GetBool("Attack"));

        rig.World.Tick(0.15f); // the swing ends, Idle takes the trigger at once and swings again
        Assert.Equal([1L, 4L], rig.Calls.FramesOf("Entered"));
        Assert.Equal("Swing", rig.Animator.CurrentStateName);
        Assert.False(rig.Animator.GetBool("Attack"));
    }

    [Fact]
    public void Reset_trigger_takes_back_a_trigger_before_it_is_used()
    {
        var rig = Build(SwingController(out _));
        rig.Animator.SetTrigger("Attack");
        // Both calls come before any Tick, so no transition ever sees the trigger, and the swing's
        // start event never fires.
        rig.Animator.ResetTrigger("Attack");

        Run(rig.World, 10, 0.1f);

        Assert.Empty(rig.Calls.FramesOf("Entered"));
    }

    /// <summary>
    /// Offers one pair of transitions for each of a float, a bool and an int parameter. Run starts
    /// above 0.5 but ends only below 0.1, so a Forward value between the two keeps whichever of
    /// Idle and Run is playing.
    /// </summary>
    static AnimatorController Locomotion()
    {
        var c = new AnimatorController("Locomotion").AddFloat("Forward").AddBool("Crouch").AddInt("Weapon");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var run = c.AddState("Run", new AnimationClip("Run", 0.8f, loop: true));
        var crouch = c.AddState("Crouch", new AnimationClip("Crouch", 1f, loop: true));
        var bat = c.AddState("Bat", new AnimationClip("Bat", 1f, loop: true));
        idle.AddTransition(run).WhenGreater("Forward", 0.5f);
        run.AddTransition(idle).WhenLess("Forward", 0.1f);
        idle.AddTransition(crouch).WhenTrue("Crouch");
        crouch.AddTransition(idle).WhenFalse("Crouch");
        idle.AddTransition(bat).WhenEqual("Weapon", 2);
        bat.AddTransition(idle).WhenNotEqual("Weapon", 2);
        return c;
    }

    /// <summary>
    /// The cases include the edge of the float condition: 0.5 is not greater than 0.5, so Idle
    /// stays. Values are written as floats for all types and converted below, so 1 becomes true and
    /// 2 becomes the integer 2.
    /// </summary>
    [Theory]
    [InlineData("Forward", 0.6f, "Run")]
    [InlineData("Forward", 0.5f, "Idle")]
    [InlineData("Crouch", 1f, "Crouch")]
    [InlineData("Crouch", 0f, "Idle")]
    [InlineData("Weapon", 2f, "Bat")]
    [InlineData("Weapon", 3f, "Idle")]
    public void Transitions_follow_their_float_bool_and_int_conditions(string parameter, float value, string expected)
    {
        var rig = Build(Locomotion());
        // The setter has to match the declared type, because a parameter set as another type is
        // refused and logged as an error.
        switch (rig.Animator.Controller!.FindParameter(parameter)!.Type)
        {
            case AnimatorParameterType.Float:
                rig.Animator.SetFloat(parameter, value);
                break;
            case AnimatorParameterType.Bool:
                rig.Animator.SetBool(parameter, value != 0);
                break;
            default:
                rig.Animator.SetInteger(parameter, (int)value);
                break;
        }

        rig.World.Tick(1f / 60);

        Assert.Equal(expected, rig.Animator.CurrentStateName);
        Assert.Empty(rig.Animator.Controller.Validate());
    }

    [Fact]
    public void Conditions_that_stop_holding_lead_back()
    {
        var rig = Build(Locomotion());
        rig.Animator.SetFloat("Forward", 1f);
        rig.World.Tick(0.1f);
        Assert.Equal("Run", rig.Animator.CurrentStateName);

        // The value has to fall below 0.1 to leave Run, as dropping under the entry threshold of
        // 0.5 is not enough.
        rig.Animator.SetFloat("Forward", 0.05f);
        rig.World.Tick(0.1f);

        Assert.Equal("Idle", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void A_looping_state_leaves_at_its_exit_time_only_as_a_pass_crosses_it()
    {
        var c = new AnimatorController().AddBool("Bored");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var fidget = c.AddState("Fidget", new AnimationClip("Fidget", 1f));
        // Both the exit time and the condition have to be met. In a looping state the exit time
        // comes round once per pass, here at 0.5, 1.5 and so on.
        idle.AddTransition(fidget).AtExitTime(0.5f).WhenTrue("Bored");
        var rig = Build(c);
        Run(rig.World, 7, 0.1f); // 0.7 of the first pass: past its exit time

        rig.Animator.SetBool("Bored", true);
        // These frames take the clip from 0.7 to 1.4. Bored is true throughout, but no exit time
        // is crossed, so Idle must go on.
        Run(rig.World, 7, 0.1f);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);

        rig.World.Tick(0.1f); // crosses 1.5
        Assert.Equal("Fidget", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Time_left_over_after_an_exit_time_carries_into_the_next_state()
    {
        var rig = Build(SwingController(out _));
        rig.Animator.Play("Swing");

        rig.World.Tick(0.3f); // 0.6 of the swing
        rig.World.Tick(0.3f); // reaches its end after 0.2 s; 0.1 s is left for Idle

        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(0.1f, rig.Animator.GetCurrentAnimatorStateInfo().ClipTime, 3);
    }

    [Fact]
    public void A_state_that_does_not_loop_leaves_once_its_condition_comes_true_after_its_exit_time()
    {
        var c = new AnimatorController().AddBool("Done");
        var dive = c.AddState("Dive", new AnimationClip("Dive", 0.5f));
        // This state has no clip, and that is enough for a state that is only a destination.
        var idle = c.AddState("Idle");
        dive.AddTransition(idle).AtExitTime(1f).WhenTrue("Done");
        var rig = Build(c);
        // One second is twice the clip's length. The clip holds at its end with a pass fraction of
        // exactly 1, so the exit time stays reached and the transition waits only for Done. A
        // looping state would have to cross the exit time again.
        Run(rig.World, 10, 0.1f);
        Assert.Equal("Dive", rig.Animator.CurrentStateName);
        Assert.Equal(1f, rig.Animator.GetCurrentAnimatorStateInfo().PassFraction);

        rig.Animator.SetBool("Done", true);
        rig.World.Tick(0.1f);

        Assert.Equal("Idle", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void An_any_state_transition_on_a_bool_enters_its_state_once_and_stays()
    {
        var dead = new AnimationClip("Dead", 1f, loop: true).AddEvent(0f, "Entered");
        var c = new AnimatorController().AddBool("Dead").AddTrigger("Hurt");
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var deadState = c.AddState("Dead", dead);
        c.AddAnyStateTransition(deadState).WhenTrue("Dead");
        var rig = Build(c);
        rig.World.Tick(0.1f);

        rig.Animator.SetBool("Dead", true);
        // Dead stays true in all five frames. If the any-state transition were taken again while
        // its target is playing, the event at time 0 would be logged more than once.
        Run(rig.World, 5, 0.1f);

        Assert.Equal("Dead", rig.Animator.CurrentStateName);
        Assert.Equal([2L], rig.Calls.FramesOf("Entered"));
    }

    [Fact]
    public void An_any_state_trigger_interrupts_whatever_plays()
    {
        var c = new AnimatorController().AddTrigger("Hurt").AddTrigger("Attack");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var swing = c.AddState("Swing", new AnimationClip("Swing", 1f));
        var hurt = c.AddState("Hurt", new AnimationClip("Hurt", 0.5f).AddEvent(0f, "Entered"));
        idle.AddTransition(swing).OnTrigger("Attack");
        hurt.AddTransition(idle).AtExitTime();
        c.AddAnyStateTransition(hurt).OnTrigger("Hurt");
        var rig = Build(c);
        rig.Animator.SetTrigger("Attack");
        rig.World.Tick(0.1f);

        // Swing itself has no transition on Hurt, so only the any-state transition can end it
        // here, well before its clip is over.
        rig.Animator.SetTrigger("Hurt");
        rig.World.Tick(0.1f);

        Assert.Equal("Hurt", rig.Animator.CurrentStateName);
        // One second is more than the 0.5 s Hurt clip needs to end and lead back to Idle. The
        // start event is still logged only once, as the trigger was used up on entry.
        Run(rig.World, 10, 0.1f);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Single(rig.Calls.FramesOf("Entered"));
    }

    [Fact]
    public void A_damped_float_rises_smoothly_without_overshooting_and_settles_on_its_target()
    {
        var rig = Build(Locomotion());
        const float dt = 1f / 60;
        var values = new List<float>();

        for (var i = 0; i < 60; i++)
        {
            // The damped SetFloat moves the value by one step of dt per call, so no Tick is
            // needed. The 60 calls amount to 1 s, ten times the damp time of 0.1 s.
            rig.Animator.SetFloat("Forward", 1f, 0.1f, dt);
            values.Add(rig.Animator.GetFloat("Forward"));
        }

        // Critically damped from rest: it starts slowly (a first-order lag would jump ~15 % in the first frame).
        Assert.InRange(values[0], 0.01f, 0.08f);
        Assert.InRange(values[4], 0.35f, 0.65f);
        // Zipping the list with itself shifted by one pairs each value with its successor, so a
        // single step backwards fails the test.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First), "the value went back");
        Assert.All(values, v => Assert.True(v <= 1f, $"{v} overshoots"));
        Assert.InRange(values[^1], 0.999f, 1f);
    }

    [Fact]
    public void A_damped_float_follows_a_moving_target_back_down_and_a_zero_damp_time_sets_it_at_once()
    {
        var rig = Build(Locomotion());
        for (var i = 0; i < 60; i++)
            rig.Animator.SetFloat("Forward", 1f, 0.1f, 1f / 60);
        // The second loop starts from the value the first one reached and brings it down with the
        // same damping, so the smoothing has to cope with a target that changes.
        for (var i = 0; i < 60; i++)
            rig.Animator.SetFloat("Forward", 0f, 0.1f, 1f / 60);
        Assert.InRange(rig.Animator.GetFloat("Forward"), 0f, 0.001f);

        // With a damp time of zero the value is set exactly, whatever motion the earlier calls
        // left behind, so it can be compared without a tolerance.
        rig.Animator.SetFloat("Forward", 0.7f, 0f, 1f / 60);
        Assert.Equal(0.7f, rig.Animator.GetFloat("Forward"));
    }

    [Fact]
    public void Hashes_are_stable_and_name_the_same_parameter_as_the_name()
    {
        var forward = Animator.StringToHash("Forward");
        // The second string is a separate object with the same characters, so equal hashes show
        // that the content counts and not the reference. Case counts too, as the next check shows.
        Assert.Equal(forward, Animator.StringToHash(new string("Forward".AsSpan())));
        Assert.NotEqual(forward, Animator.StringToHash("forward"));
        Assert.NotEqual(forward, Animator.StringToHash("Turn"));
        // Fixed for good: hashes may be kept in static fields and compared across processes.
        Assert.Equal(unchecked((int)0x31194BDEu), Animator.StringToHash("Forward"));

        var rig = Build(Locomotion());
        rig.Animator.SetFloat(forward, 0.8f);
        Assert.Equal(0.8f, rig.Animator.GetFloat("Forward"));
        rig.World.Tick(0.1f);
        // State names and parameter names go through the same hash function. Forward at 0.8 is
        // above 0.5, so one frame is enough to reach Run.
        Assert.Equal(Animator.StringToHash("Run"), rig.Animator.CurrentStateHash);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo().IsName("Run"));
    }

    /// <summary>
    /// At speed 2, the 3 s of world time play six passes, and each crosses the event at 0.5 once.
    /// The other cases each switch off one factor at speed 1 or below, and one such factor is
    /// enough to stop the clip.
    /// </summary>
    [Theory]
    [InlineData(2f, true, true, 1f, 6)]
    [InlineData(1f, false, true, 1f, 0)]
    [InlineData(1f, true, false, 1f, 0)]
    [InlineData(1f, true, true, 0f, 0)]
    [InlineData(0f, true, true, 1f, 0)]
    public void Speed_the_enabled_flag_the_active_object_and_the_time_scale_govern_how_far_it_plays(
        float speed, bool enabled, bool active, float timeScale, int expectedCalls)
    {
        var c = new AnimatorController();
        c.AddState("Walk", new AnimationClip("Walk", 1f, loop: true).AddEvent(0.5f, "A"));
        var rig = Build(c);
        rig.Animator.Speed = speed;
        rig.Animator.Enabled = enabled;
        rig.Object.SetActive(active);
        rig.World.Clock.TimeScale = timeScale;

        Run(rig.World, 30, 0.1f); // 3 s

        Assert.Equal(expectedCalls, rig.Calls.FramesOf("A").Length);
    }

    [Fact]
    public void An_animator_on_real_time_plays_on_while_the_game_is_paused()
    {
        var c = new AnimatorController();
        c.AddState("Walk", new AnimationClip("Walk", 1f, loop: true).AddEvent(0.5f, "A"));
        var rig = Build(c);
        // The time scale of 0 stops game time, but in this mode the animator uses the unscaled
        // step. Ten frames then play one pass of 1 s and cross the event once.
        rig.Animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        rig.World.Clock.TimeScale = 0;

        Run(rig.World, 10, 0.1f);

        Assert.Single(rig.Calls.FramesOf("A"));
    }

    [Fact]
    public void An_event_without_a_method_is_logged_once_and_the_clip_plays_on()
    {
        var clip = new AnimationClip("Walk", 0.5f, loop: true).AddEvent(0.1f, "PlayFootStepAudio").AddEvent(0.3f, "A");
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        var rig = Build(c);
        // A second object shares the controller and lacks the same method. Both play six passes of
        // the 0.5 s clip in 3 s, yet the missing method is reported only once for both of them.
        var other = new GameObject(rig.World, "Other");
        other.AddComponent<Calls>();
        var second = other.AddComponent(new Animator { Controller = c });

        Run(rig.World, 30, 0.1f);

        var fault = Assert.Single(Faults(rig.World));
        Assert.Contains("PlayFootStepAudio", fault.Message, StringComparison.Ordinal);
        Assert.Contains("Walk", fault.Message, StringComparison.Ordinal);
        Assert.Equal(6, rig.Calls.FramesOf("A").Length);
        Assert.Equal("Walk", second.CurrentStateName);
    }

    [Fact]
    public void An_event_whose_method_throws_is_logged_and_later_events_still_fire()
    {
        var clip = new AnimationClip("Walk", 1f, loop: true).AddEvent(0.2f, "Boom").AddEvent(0.4f, "A");
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        var rig = Build(c);

        // One pass crosses Boom at 0.2 and then A at 0.4. The exception must be caught for that
        // event alone and kept in the log entry with its type.
        Run(rig.World, 10, 0.1f);

        var fault = Assert.Single(Faults(rig.World));
        Assert.IsType<InvalidOperationException>(fault.Exception);
        Assert.Single(rig.Calls.FramesOf("A"));
    }

    [Fact]
    public void An_event_reaches_every_component_of_the_object_and_passes_its_parameter()
    {
        var clip = new AnimationClip("Walk", 1f).AddEvent(new AnimationEvent(0.1f, "WithNumber") { FloatParameter = 2.5f });
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        var rig = Build(c);
        // This second receiver is added after the animator, so the event must also reach
        // components that join the object later.
        var other = rig.Object.AddComponent<Calls>();

        Run(rig.World, 3, 0.1f);

        Assert.Equal(["WithNumber:2.5"], rig.Calls.Names);
        Assert.Equal(["WithNumber:2.5"], other.Names);
    }

    [Fact]
    public void An_event_that_restarts_its_own_state_is_obeyed()
    {
        var c = new AnimatorController();
        // Frame 5 crosses 0.45 and restarts the clip from 0, so the event comes again five frames
        // later. If the animator carried on from its old position, this clip without a loop would
        // fire it only once.
        c.AddState("Hop", new AnimationClip("Hop", 1f).AddEvent(0.45f, "Restart"));
        var rig = Build(c);

        Run(rig.World, 20, 0.1f);

        Assert.Equal([5L, 10L, 15L, 20L], rig.Calls.FramesOf("Restart"));
    }

    [Fact]
    public void The_renderer_may_probe_for_parameters_without_a_complaint()
    {
        var rig = Build(Locomotion());
        rig.Animator.SetFloat("Forward", 0.4f);

        Assert.True(rig.Animator.TryGetFloat("Forward", out var forward));
        Assert.Equal(0.4f, forward);
        // The TryGet methods answer false both for an unknown name and for a parameter of another
        // type. Neither case is logged, unlike setting such a parameter.
        Assert.False(rig.Animator.TryGetFloat("Turn", out _));
        Assert.False(rig.Animator.TryGetBool("Forward", out _));
        Assert.True(rig.Animator.TryGetBool("Crouch", out var crouch));
        Assert.False(crouch);
        Assert.Empty(Faults(rig.World));
    }

    [Fact]
    public void A_parameter_the_controller_does_not_declare_is_refused_and_reported_once()
    {
        var rig = Build(Locomotion());

        // Ten attempts on the same unknown name lead to one report, so code that sets a parameter
        // in each frame cannot flood the log.
        for (var i = 0; i < 10; i++)
            rig.Animator.SetBool("Jump", true);
        rig.Animator.SetBool("Forward", true);

        Assert.False(rig.Animator.HasParameter("Jump"));
        Assert.False(rig.Animator.GetBool("Jump"));
        // The refused SetBool must not have written to the float parameter of that name.
        Assert.Equal(0f, rig.Animator.GetFloat("Forward"));
        Assert.Equal(2, Faults(rig.World).Count()); // 'Jump' is unknown, 'Forward' is no bool
    }

    [Fact]
    public void Without_a_controller_the_animator_keeps_the_parameters_it_is_given()
    {
        var world = new World();
        var animator = new GameObject(world, "Plain").AddComponent<Animator>();

        animator.SetBool("Interact", true);
        // Without a controller there are no declarations to check a name against, so nothing is
        // refused. No transition uses up the trigger either, so it is still set after the frame
        // and can be read as a bool.
        animator.SetTrigger("Death");
        world.Tick(0.1f);

        Assert.True(animator.GetBool("Interact"));
        Assert.True(animator.GetBool("Death"));
        Assert.Null(animator.CurrentState);
        Assert.Empty(Faults(world));
    }

    [Fact]
    public void A_transition_with_a_duration_reports_the_blend_the_renderer_poses_from()
    {
        var c = new AnimatorController().AddTrigger("Attack");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var swing = c.AddState("Swing", new AnimationClip("Swing", 1f));
        idle.AddTransition(swing).OnTrigger("Attack").WithDuration(0.2f);
        var rig = Build(c);
        rig.World.Tick(0.1f);

        rig.Animator.SetTrigger("Attack");
        // The frame that takes the transition already reports it as running, but with weight 0, so
        // the pose still comes wholly from Idle. The weight then grows by 0.1 / 0.2 = 0.5 per
        // frame and the blend is over two frames later.
        rig.World.Tick(0.1f);
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal("Idle", rig.Animator.GetPreviousAnimatorStateInfo().Name);
        Assert.Equal(0f, rig.Animator.TransitionWeight);

        rig.World.Tick(0.1f);
        Assert.Equal(0.5f, rig.Animator.TransitionWeight, 3);

        rig.World.Tick(0.1f);
        Assert.False(rig.Animator.IsInTransition);
        // Outside a transition the weight is 1, so the current state counts in full.
        Assert.Equal(1f, rig.Animator.TransitionWeight);
        Assert.Equal("Swing", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_state_is_reported()
    {
        var rig = Build(SwingController(out _));

        // The second argument is a fraction of the clip and not a time in seconds: 0.5 of the 0.5
        // s swing is 0.25 s. Play takes effect at once, without a Tick.
        rig.Animator.Play("Swing", 0.5f);
        Assert.Equal("Swing", rig.Animator.CurrentStateName);
        Assert.Equal(0.25f, rig.Animator.GetCurrentAnimatorStateInfo().ClipTime, 4);
        rig.Animator.Play("Nope");

        // The unknown name leaves the playing state in place and adds one error to the log.
        Assert.Equal("Swing", rig.Animator.CurrentStateName);
        Assert.Single(Faults(rig.World));
    }

    [Fact]
    public void A_controller_reports_conditions_on_undeclared_or_mistyped_parameters()
    {
        var c = new AnimatorController("Broken").AddBool("Grounded").AddFloat("Speed");
        var a = c.AddState("A");
        var b = c.AddState("B");
        // Jump is not declared at all, and Grounded is a bool used in a numeric comparison, which
        // gives the two problems. The Speed condition is correct and must not be reported.
        a.AddTransition(b).OnTrigger("Jump");
        a.AddTransition(b).WhenGreater("Grounded", 0);
        b.AddTransition(a).WhenLess("Speed", 1);

        var problems = c.Validate();

        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("Jump", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("Grounded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_animator_is_no_longer_advanced()
    {
        var c = new AnimatorController();
        c.AddState("Walk", new AnimationClip("Walk", 1f, loop: true).AddEvent(0.5f, "A"));
        var rig = Build(c);
        // Six frames bring the clip to 0.6, just past the event at 0.5, so one call is logged
        // before the object is destroyed.
        Run(rig.World, 6, 0.1f);

        rig.World.Destroy(rig.Object);
        // Had the animator lived on, these 2 s would have crossed the event two more times, at 1.5
        // and 2.5. It must also be gone from the world's list of animators.
        Run(rig.World, 20, 0.1f);

        Assert.Single(rig.Calls.FramesOf("A"));
        Assert.Empty(rig.World.Animation().Animators);
    }
}
