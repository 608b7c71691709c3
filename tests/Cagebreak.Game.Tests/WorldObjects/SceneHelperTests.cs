/*
 * Covers small scene helpers, each in a World of its own: destroying an object's children, a
 * billboard that turns with the camera, the start-up object that loads the game scene, and a gizmo
 * sphere. The tests build a few objects by hand and call the helper, or let Tick run the
 * component. Ticks matter here, because deferred destruction, camera following and scene loading
 * only show after a frame has run.
 */
using System.Numerics;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Utilities;

namespace Cagebreak.Game.Tests.WorldObjects;

public sealed class SceneHelperTests
{
    const float Frame = 1f / 60f;

    static GameObject Parent(World world, int children)
    {
        var parent = new GameObject(world, "list");
        for (var i = 0; i < children; i++)
            parent.CreateChild($"row {i}");
        return parent;
    }

    [Fact]
    public void Destroying_children_at_once_leaves_none_and_keeps_the_parent()
    {
        var world = new World();
        var parent = Parent(world, 3);
        // The rows are collected before the call, because the parent's child list is empty
        // afterwards and could no longer lead to them.
        var rows = parent.Transform.Children.Select(c => c.GameObject).ToArray();
        ExtTransform.DestroyChildren(parent.Transform, destroyimmediate: true);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Destroying_children_later_takes_them_at_the_end_of_the_frame()
    {
        var world = new World();
        var parent = Parent(world, 3);
        var rows = parent.Transform.Children.Select(c => c.GameObject).ToArray();
        ExtTransform.DestroyChildren(parent.Transform, destroyimmediate: false);
        // The rows must still be alive here, since deferred destruction waits for the end of the
        // frame that the next Tick runs.
        Assert.All(rows, r => Assert.False(r.IsDestroyed));
        world.Tick(Frame);
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_children_of_an_object_without_any_does_nothing(bool immediate)
    {
        var world = new World();
        var parent = Parent(world, 0);
        ExtTransform.DestroyChildren(parent.Transform, immediate);
        // The tick gives the deferred case its end of frame, so a parent wrongly queued for
        // destruction would show up.
        world.Tick(Frame);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void A_billboard_faces_the_way_the_main_camera_looks_after_it_moved()
    {
        var world = new World();
        var cameraObject = new GameObject(world, "Main Camera") { Tag = Tags.MainCamera };
        cameraObject.AddComponent<Camera>();
        var label = new GameObject(world, "label");
        label.Transform.Position = new Vector3(3, 2, 1);
        var board = label.AddComponent<BillBoard>();
        // The first frame lets the billboard find the camera. The rotation is changed only after
        // that, so the next frame tests following and not just the initial alignment.
        world.Tick(Frame);
        Assert.Same(cameraObject.Transform, board.cam);

        cameraObject.Transform.Rotation = Angles.Euler(20, 135, 0);
        world.Tick(Frame);
        // The label takes the camera's own forward direction and is not turned to point at the
        // camera's position. A small tolerance absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(cameraObject.Transform.Forward, label.Transform.Forward) < 1e-4f, $"{label.Transform.Forward}");
        Assert.Equal(new Vector3(3, 2, 1), label.Transform.Position);
    }

    [Fact]
    public void A_billboard_without_a_camera_leaves_its_object_alone()
    {
        var world = new World();
        var label = new GameObject(world, "label");
        label.Transform.Rotation = Angles.Euler(0, 40, 0);
        var before = label.Transform.Rotation;
        var board = label.AddComponent<BillBoard>();
        // No camera exists in this world, so cam stays null and the 40 degree rotation has to come
        // through both frames exactly as it was.
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Null(board.cam);
        Assert.Equal(before, label.Transform.Rotation);
    }

    [Fact]
    public void The_start_up_object_loads_the_game_scene()
    {
        var world = new World();
        var built = 0;
        // Scene 0 contains just the boot object, and scene 1 only counts how often it is built.
        world.Scenes.Register(0, "start", w => new GameObject(w, "boot").AddComponent<Dontdestroy>());
        world.Scenes.Register(1, "game", _ => built++);
        world.Scenes.LoadSceneNow(0);
        // Two frames are run although one load is expected. A count of exactly 1 shows that the
        // game scene is not loaded a second time.
        world.Tick(Frame);
        world.Tick(Frame);
        Assert.Equal(1, built);
        Assert.Equal(1, world.Scenes.ActiveScene!.BuildIndex);
        // The boot object goes away with its scene, so it cannot trigger another load later.
        Assert.Null(world.FindObjectOfType<Dontdestroy>());
    }

    [Fact]
    public void A_gizmo_marks_a_yellow_sphere_of_three_quarters_around_its_object()
    {
        var world = new World();
        var point = new GameObject(world, "way point");
        point.Transform.Position = new Vector3(1, 0, 4);
        var gizmo = point.AddComponent<Gizmo>();
        world.Tick(Frame);
        Assert.Equal((new Vector3(1, 0, 4), 0.75f, Color.Yellow), gizmo.WireSphere);
        // The sphere is only data on the gizmo, and no renderer is added to the object for it.
        Assert.Empty(point.GetComponents<Renderer>());
    }
}
