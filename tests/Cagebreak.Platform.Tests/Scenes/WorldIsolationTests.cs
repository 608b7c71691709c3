/*
 * Checks that state reached through static members still belongs to one world, that seeds make
 * random numbers repeatable, and that the sandbox turns trouble into a failed test. Hub keeps its
 * instance and its event in WorldLocal fields, so the same static call gives a different result
 * depending on which world is current. Listener subscribes to that event while enabled and counts
 * what it hears.
 */
using Cagebreak.Platform.Scenes;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Scenes;

public sealed class WorldIsolationTests
{
    sealed class Hub : Component
    {
        static readonly WorldLocal<Hub?> instance = new();
        static readonly WorldLocal<Action?> ring = new();

        public static Hub? Instance => instance.Value;

        /// <summary>
        /// Both accessors work on the current world's delegate, so a handler has to be removed
        /// while the same world is current as when it was added.
        /// </summary>
        public static event Action Ring
        {
            add => ring.Value += value;
            remove => ring.Value -= value;
        }

        public static void RingAll() => ring.Value?.Invoke();

        /// <summary>
        /// The test adds both hubs without entering a world, and each still lands in its own
        /// world's slot, so Awake runs with the component's world current.
        /// </summary>
        protected internal override void Awake() => instance.Value = this;
    }

    sealed class Listener : Component
    {
        public int Heard;

        protected internal override void OnEnable() => Hub.Ring += OnRing;

        protected internal override void OnDisable() => Hub.Ring -= OnRing;

        void OnRing() => Heard++;

        public void RingFromHere() => Hub.RingAll();
    }

    [Fact]
    public void Two_worlds_in_one_process_share_no_instances_notifications_or_random_numbers()
    {
        using var sandbox = Sandbox.Start(seed: 5);
        var ann = sandbox.AddWorld("Ann");
        var bob = sandbox.AddWorld("Bob");
        var annHub = new GameObject(ann.World, "Hub").AddComponent<Hub>();
        var bobHub = new GameObject(bob.World, "Hub").AddComponent<Hub>();
        var annEar = new GameObject(ann.World, "Ear").AddComponent<Listener>();
        var bobEar = new GameObject(bob.World, "Ear").AddComponent<Listener>();

        // Makes Ann's world current until the block ends; code outside component callbacks needs
        // this before it touches Hub's statics.
        using (ann.World.Enter())
        {
            Assert.Same(annHub, Hub.Instance);
            annEar.RingFromHere();
        }
        using (bob.World.Enter())
            Assert.Same(bobHub, Hub.Instance);

        Assert.Equal(1, annEar.Heard);
        Assert.Equal(0, bobEar.Heard);

        var annDraws = Enumerable.Range(0, 8).Select(_ => ann.World.Random.Range(0, 1000)).ToArray();
        // Both worlds come from one sandbox seed, yet must not draw the same eight numbers.
        var bobDraws = Enumerable.Range(0, 8).Select(_ => bob.World.Random.Range(0, 1000)).ToArray();
        Assert.NotEqual(annDraws, bobDraws);
    }

    [Fact]
    public void The_same_seed_replays_the_same_random_sequence()
    {
        var a = new World(new WorldOptions { Seed = 42 });
        var b = new World(new WorldOptions { Seed = 42 });
        Assert.Equal(
            Enumerable.Range(0, 16).Select(_ => a.Random.Range(0f, 10f)),
            Enumerable.Range(0, 16).Select(_ => b.Random.Range(0f, 10f)));
    }

    [Fact]
    public void A_per_world_value_outside_any_world_is_a_clear_error()
    {
        var local = new WorldLocal<int>();
        var e = Assert.Throws<InvalidOperationException>(() => local.Value);
        Assert.Contains("No world is current", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sandbox_fails_a_test_whose_world_logged_an_unexpected_error_and_names_the_frame_it_reached()
    {
        var sandbox = Sandbox.Start();
        var w = sandbox.AddWorld("Ann");
        w.World.Log.Error("something broke");
        // Dispose is what reports logged errors, so this sandbox is not held by a using; the throw
        // has to happen inside the assertion.
        var failure = Assert.Throws<SandboxFailure>(sandbox.Dispose);
        Assert.Contains("something broke", failure.Message, StringComparison.Ordinal);

        using var other = Sandbox.Start();
        other.AddWorld("Bob");
        // The condition can never hold, so the run gives up after 30 frames, and the message must
        // carry both that frame and the text passed as what.
        var timeout = Assert.Throws<SandboxFailure>(() => other.RunUntil(() => false, maxFrames: 30, what: "The door opening"));
        Assert.Contains("frame 30", timeout.Message, StringComparison.Ordinal);
        Assert.Contains("The door opening", timeout.Message, StringComparison.Ordinal);
    }
}
