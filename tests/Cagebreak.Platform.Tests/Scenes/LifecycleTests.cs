/*
 * Pins down when a world runs component callbacks and how it creates, activates, destroys, looks
 * up and replaces objects. Most tests attach a CallbackRecorder, tick the world by hand and
 * compare the journal, whose entries carry the frame number; 0 means before the first tick.
 * Journals are often cleared after setup so that only the step under test is compared. Thrower and
 * SiblingFinder are small components that provoke a fault and observe the moment of waking.
 */
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Scenes;

public sealed class LifecycleTests
{
    const float Frame = 1f / 60f;

    static (World World, CallbackRecorder Recorder) WorldWithRecorder()
    {
        var world = new World();
        var go = new GameObject(world, "Probe");
        var rec = go.AddComponent(new CallbackRecorder());
        return (world, rec);
    }

    [Fact]
    public void Callbacks_run_in_frame_order_with_start_before_the_first_frame_callback()
    {
        var (world, rec) = WorldWithRecorder();
        // AddComponent itself runs Awake and OnEnable, with no tick needed, while Start waits for
        // the first frame.
        Assert.Equal(["c.Awake@0", "c.OnEnable@0"], rec.Journal);

        rec.Journal.Clear();
        world.Tick(0.02f);
        // The component was created outside a frame: its first fixed step is skipped until it has started.
        Assert.Equal(["c.Start@1", "c.Update@1", "c.Late@1"], rec.Journal);

        rec.Journal.Clear();
        world.Tick(0.02f);
        Assert.Equal(["c.Fixed@2", "c.Update@2", "c.Late@2"], rec.Journal);
    }

    /// <summary>
    /// Each row adds up to one second of game time, which must give 50 fixed steps of 0.02 however
    /// it is cut up: 60 × 1/60, 20 × 0.05 or 100 × 0.01. With 0.05 a frame has to run two or three
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.01f, 100, 50)]
    public void Fixed_steps_follow_the_frame_time(float frameTime, int frames, int expectedSteps)
    {
        var (world, rec) = WorldWithRecorder();
        // A frame of zero length starts the component without advancing time. Otherwise the fixed
        // step skipped before Start would be missing from the count.
        world.Tick(0);
        rec.Journal.Clear();
        for (var i = 0; i < frames; i++)
            world.Tick(frameTime);
        Assert.Equal(expectedSteps, rec.Journal.Count(j => j.StartsWith("c.Fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_frame_longer_than_the_maximum_runs_a_bounded_number_of_fixed_steps()
    {
        var (world, rec) = WorldWithRecorder();
        world.Tick(0);
        rec.Journal.Clear();
        // Ten seconds would be 500 steps of 0.02, so a count of at most 17 shows that the frame
        // time was cut.
        world.Tick(10f);
        Assert.InRange(rec.Journal.Count(j => j.StartsWith("c.Fixed", StringComparison.Ordinal)), 1, 17);
    }

    [Fact]
    public void Activation_cascades_to_children_and_respects_their_own_switch()
    {
        var world = new World();
        var root = new GameObject(world, "Root");
        var child = root.CreateChild("Child");
        var grandchild = child.CreateChild("Grandchild");
        var off = root.CreateChild("Off");
        // Switched off before its recorder is attached, so its Awake is still pending when the
        // journal is cleared.
        off.SetActive(false);
        var journal = new List<string>();
        foreach (var o in new[] { root, child, grandchild, off })
            o.AddComponent(new CallbackRecorder { Journal = journal, Label = o.Name });
        journal.Clear();

        root.SetActive(false);
        // Parents come before children. "Off" is absent because it was already inactive and
        // nothing changed for it.
        Assert.Equal(["Root.OnDisable@0", "Child.OnDisable@0", "Grandchild.OnDisable@0"], journal);
        Assert.False(grandchild.ActiveInHierarchy);
        // Only the effective state follows the parent; the object's own switch stays on, which is
        // why it comes back with the root.
        Assert.True(grandchild.ActiveSelf);

        journal.Clear();
        root.SetActive(true);
        Assert.Equal(["Root.OnEnable@0", "Child.OnEnable@0", "Grandchild.OnEnable@0"], journal);

        journal.Clear();
        off.SetActive(true);
        // Created inactive: it wakes on its first activation.
        Assert.Equal(["Off.Awake@0", "Off.OnEnable@0"], journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_callbacks_and_starts_when_first_enabled()
    {
        var world = new World();
        var rec = new GameObject(world, "P").AddComponent(new CallbackRecorder());
        // Attaching has already run Awake and OnEnable, so disabling here, before the first tick,
        // holds back Start.
        rec.Enabled = false;
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Equal(["c.Awake@0", "c.OnEnable@0", "c.OnDisable@0"], rec.Journal);
        rec.Enabled = true;
        world.Tick(Frame);
        // Two frames passed while the component was disabled, so Start falls in the third.
        Assert.Contains("c.Start@3", rec.Journal);
        Assert.Equal(1, rec.Journal.Count(j => j.StartsWith("c.Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var world = new World();
        var parent = new GameObject(world, "Parent");
        var child = parent.CreateChild("Child");
        var journal = new List<string>();
        var killer = new GameObject(world, "Killer").AddComponent(new CallbackRecorder { Journal = journal, Label = "k" });
        child.AddComponent(new CallbackRecorder { Journal = journal, Label = "child" });
        var seenAliveAfterDestroy = false;
        killer.OnUpdate = k =>
        {
            // Waits for the second frame, when both recorders have had a full frame behind them.
            if (k.World.Clock.FrameCount != 2)
                return;
            k.World.Destroy(parent);
            // Sampled inside the callback, straight after Destroy: the child must still be alive
            // and findable for the rest of the frame.
            seenAliveAfterDestroy = !child.IsDestroyed && k.World.Find("Child") == child;
        };
        world.Tick(Frame);
        world.Tick(Frame);

        Assert.True(seenAliveAfterDestroy);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, world.Objects);
        // Earlier entries of the child are irrelevant here; its last two must be the disabling and
        // the destruction, in that order and both in frame 2.
        var childEnd = journal.Where(j => j.StartsWith("child.", StringComparison.Ordinal)).TakeLast(2);
        Assert.Equal(["child.OnDisable@2", "child.OnDestroy@2"], childEnd);
        // Late callbacks of the frame still ran before the object went.
        Assert.Contains("child.Late@2", journal);
    }

    [Fact]
    public void Destroy_after_a_delay_uses_scaled_time()
    {
        var world = new World();
        var o = new GameObject(world, "Short-lived");
        world.Destroy(o, 0.5f);
        // 29 frames make 0.483 seconds, short of the delay. The 30th lands on 0.5, where rounding
        // could go either way, so two more ticks are run to reach 0.517 before checking.
        for (var i = 0; i < 29; i++)
            world.Tick(Frame);
        Assert.False(o.IsDestroyed);
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.True(o.IsDestroyed);
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        var world = new World();
        new GameObject(world, "Faulty").AddComponent<Thrower>();
        var rec = new GameObject(world, "Healthy").AddComponent(new CallbackRecorder());
        world.Tick(Frame);
        world.Tick(Frame);

        Assert.Contains("c.Update@2", rec.Journal);
        Assert.Contains("c.Late@2", rec.Journal);
        var faults = world.Log.Entries.Where(e => e.Level == Diagnostics.LogLevel.Error).ToList();
        // One fault per frame for two frames: the faulty component is still called after its first
        // exception.
        Assert.Equal(2, faults.Count);
        Assert.All(faults, f => Assert.Contains("Faulty", f.Message, StringComparison.Ordinal));
        Assert.IsType<InvalidOperationException>(faults[0].Exception);
    }

    [Fact]
    public void Game_log_switch_silences_game_lines_but_never_engine_faults()
    {
        var world = new World();
        new GameObject(world, "Faulty").AddComponent<Thrower>();
        world.Log.Enabled = false;
        // Logged while the switch is off, so it must leave no entry. The single entry expected
        // below is the fault from the one tick.
        world.Log.Error("an ordinary game event");
        world.Tick(Frame);
        var entry = Assert.Single(world.Log.Entries);
        Assert.Contains("Faulty", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Objects_built_in_a_construction_scope_wake_after_the_whole_tree_exists()
    {
        var world = new World();
        var seen = new List<string>();
        world.Templates.Register("Pair", w =>
        {
            var a = new GameObject(w, "A");
            // Attached before "B" exists. Its Awake can find "B" only if waking is held back until
            // the builder has returned.
            a.AddComponent(new SiblingFinder { Seen = seen });
            a.CreateChild("B").AddComponent(new CallbackRecorder());
            return a;
        });
        var made = world.Instantiate("Pair", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The text also shows that the requested position was applied before Awake ran.
        Assert.Equal(["found B at (1, 2, 3)"], seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
    }

    /// <summary>
    /// Records what Awake can see at that moment: whether the child is there, and the object's
    /// position rounded to whole numbers.
    /// </summary>
    sealed class SiblingFinder : Component
    {
        public List<string> Seen = [];

        protected internal override void Awake()
        {
            var b = GetComponentInChildren<CallbackRecorder>();
            Seen.Add(b is null ? "no B" : $"found {b.Name} at ({Transform.Position.X:0}, {Transform.Position.Y:0}, {Transform.Position.Z:0})");
        }
    }

    [Fact]
    public void An_unknown_template_or_scene_is_named_in_the_exception()
    {
        var world = new World();
        var t = Assert.Throws<KeyNotFoundException>(() => world.Instantiate("Dragon"));
        Assert.Contains("'Dragon'", t.Message, StringComparison.Ordinal);
        // The bad index must fail in the call itself, not in a later tick.
        var s = Assert.Throws<ArgumentOutOfRangeException>(() => world.Scenes.LoadScene(7));
        Assert.Contains("7", s.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_but_keeps_those_marked_to_survive()
    {
        var world = new World();
        world.Scenes.Register(0, "Start", w => new GameObject(w, "Menu").Tag = "Menu");
        world.Scenes.Register(1, "Match", w => new GameObject(w, "Arena").Tag = "Arena");
        // Takes effect without a tick, so "Menu" can be looked up just below.
        world.Scenes.LoadSceneNow(0);
        var keeper = new GameObject(world, "Keeper") { DontDestroyOnLoad = true };
        // The reference is taken before the next load so that the object's destruction can be
        // checked afterwards.
        var menu = world.Find("Menu")!;

        world.Scenes.LoadScene(1);
        // LoadScene is followed by a frame before the swap is checked.
        world.Tick(Frame);
        Assert.True(menu.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(world.Find("Arena"));
        Assert.Equal(1, world.Scenes.ActiveScene!.BuildIndex);
        // The survivor comes first because it is older than the new scene's object.
        Assert.Equal(["Keeper", "Arena"], world.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Tag_lookups_return_active_objects_in_creation_order()
    {
        var world = new World();
        var names = new[] { "k1", "k2", "k3", "k4" };
        foreach (var n in names)
            new GameObject(world, n).Tag = "Key";
        // One object is deactivated and one destroyed, so of four tagged objects only "k1" and
        // "k4" may be returned.
        world.Find("k2")!.SetActive(false);
        world.DestroyImmediate(world.Find("k3")!);
        Assert.Equal(["k1", "k4"], world.FindGameObjectsWithTag("Key").Select(o => o.Name));
        // A tag that no object carries gives an empty result, not an exception.
        Assert.Empty(world.FindGameObjectsWithTag("Door"));
        Assert.Equal("Untagged", new GameObject(world).Tag);
    }
}
