/*
 * Checks that an outline is switched in two separate places: on the main camera's outline effect
 * and on the marker of an object. Build makes a fresh world with a camera, a door with one
 * renderer on its root and one on a child, and a marker that starts off. The tests then toggle
 * camera, marker or object and read the flags back from the renderers and the camera.
 */
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Effects;

public sealed class OutlineTests
{
    sealed record Door(World World, GameObject Root, Renderer Frame, Renderer Panel, OutlineMarker Marker);

    static Door Build()
    {
        var world = new World();
        var cam = new GameObject(world, "Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        var root = new GameObject(world, "ExitDoor");
        var frame = root.AddComponent<Renderer>();
        var panel = root.CreateChild("Panel").AddComponent<Renderer>();
        // Added disabled so that a test sees what Enable itself changes; the panel's renderer sits
        // on a child, which shows whether marking reaches down the hierarchy.
        var marker = root.AddComponent(new OutlineMarker { Enabled = false });
        return new Door(world, root, frame, panel, marker);
    }

    [Fact]
    public void Showing_the_door_switches_on_the_camera_outline_and_marks_every_renderer_of_the_door()
    {
        var door = Build();
        Assert.False(door.Frame.Outlined);
        Assert.False(door.World.MainCamera!.Outline.IsEnabled);

        door.World.MainCamera?.Outline.Enable();
        door.Root.GetComponent<OutlineMarker>()?.Enable();

        Assert.True(door.World.MainCamera!.OutlineEnabled);
        Assert.True(door.Frame.Outlined);
        Assert.True(door.Panel.Outlined);
        Assert.True(door.Marker.IsOutlined);
    }

    [Fact]
    public void Enabling_twice_changes_nothing_and_disabling_takes_the_outline_away()
    {
        var door = Build();
        door.Marker.Enable();
        door.Marker.Enable();
        Assert.True(door.Panel.Outlined);

        var camera = door.World.MainCamera!;
        camera.Outline.Enable();
        // One Disable undoes two Enable calls, so enabling is a state and not a count.
        door.Marker.Disable();
        camera.Outline.Disable();

        Assert.False(door.Frame.Outlined);
        Assert.False(door.Panel.Outlined);
        Assert.False(camera.OutlineEnabled);
    }

    [Fact]
    public void A_marker_enabled_on_a_hidden_object_outlines_it_when_it_shows()
    {
        var door = Build();
        // Hiding the root first separates the marker being enabled from the object being active:
        // the renderers are marked when both hold.
        door.Root.SetActive(false);

        door.Marker.Enable();
        Assert.False(door.Frame.Outlined);

        door.Root.SetActive(true);
        Assert.True(door.Frame.Outlined);
        Assert.True(door.Panel.Outlined);
    }
}
