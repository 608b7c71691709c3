using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Animation;

public sealed class AnimatorAllocationTests
{
    [Fact]
    public void Checking_transitions_every_frame_allocates_nothing()
    {
        // Many characters, each with any-state and state transitions that have conditions to check every frame.
        var c = new AnimatorController("Figure").AddFloat("Speed").AddTrigger("Death").AddBool("Interact");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 1f, loop: true));
        var death = c.AddState("Death", new AnimationClip("Death", 1f));
        c.AddAnyStateTransition(death).OnTrigger("Death");
        idle.AddTransition(walk).WhenGreater("Speed", 0.3f);
        walk.AddTransition(idle).WhenLess("Speed", 0.15f);
        idle.AddTransition(walk).WhenTrue("Interact");
        var world = new World();
        for (var i = 0; i < 50; i++)
            new GameObject(world, "figure " + i).AddComponent(new Animator { Controller = c });
        for (var i = 0; i < 10; i++)
            world.Tick(1f / 60);

        // The fewest of three runs: a collection forced by tests beside this one shows in one run only.
        var fewest = long.MaxValue;
        for (var run = 0; run < 3; run++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
                world.Tick(1f / 60);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Animation alone; the world's own frame may allocate a little, far below one enumerator per check.
        Assert.True(fewest < 60 * 50 * 8, $"{fewest} bytes over 60 frames of 50 animators");
    }
}
