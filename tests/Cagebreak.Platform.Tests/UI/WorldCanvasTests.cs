/*
 * Checks canvases that live in the 3D world: where they land on screen, how distance shrinks them
 * and when they are not drawn. Build sets up a camera and a name tag with one black image filling
 * it, and the tests read the resulting rectangles from the draw list. The fixture's HUD canvas
 * starts empty, so the image is the only primitive until a test adds more.
 */
using System.Numerics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class WorldCanvasTests
{
    static (UiFixture Ui, Canvas Label) Build(Vector3 at)
    {
        var ui = new UiFixture();
        // The camera keeps its default pose, and the tests rely on it looking along positive z: z
        // = 10 is in view, z = -5 is behind.
        new GameObject(ui.World, "Camera").AddComponent<Camera>();
        var canvas = Ui.CreateCanvas(ui.World, "NameTag");
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Rect().SizeDelta = new Vector2(200, 50);
        canvas.Transform.Position = at;
        Ui.CreateImage(canvas.GameObject, "Back", Color.Black).Stretched();
        return (ui, canvas);
    }

    [Fact]
    public void A_world_canvas_is_centred_on_its_object_and_shrinks_with_distance()
    {
        var (ui, canvas) = Build(new Vector3(0, 0, 10));
        var near = Assert.IsType<UiRectPrimitive>(Assert.Single(ui.Ui.BuildDrawList().Primitives)).Bounds;
        canvas.Transform.Position = new Vector3(0, 0, 20);
        var far = Assert.IsType<UiRectPrimitive>(Assert.Single(ui.Ui.BuildDrawList().Primitives)).Bounds;

        Assert.Equal(640, near.Center.X, 2);
        Assert.Equal(360, near.Center.Y, 2);
        // Doubling the distance from 10 to 20 halves the width, and 200 × 50 units keep their
        // ratio of 4 on screen.
        Assert.Equal(near.Width / 2, far.Width, 2);
        Assert.Equal(4f, near.Width / near.Height, 3);
    }

    [Fact]
    public void A_world_canvas_behind_the_camera_or_without_one_draws_nothing_and_sits_under_the_hud()
    {
        var (ui, canvas) = Build(new Vector3(0, 0, -5));
        Assert.Empty(ui.Ui.BuildDrawList().Primitives);

        canvas.Transform.Position = new Vector3(0, 0, 10);
        Ui.CreateImage(ui.Root, "Hud", Color.Red);
        var primitives = ui.Ui.BuildDrawList().Primitives.Cast<UiRectPrimitive>().ToArray();
        // The list runs from back to front, so the tag must come before the HUD image although
        // that image was added later.
        Assert.Equal([Color.Black, Color.Red], primitives.Select(p => p.Color));

        ui.World.DestroyImmediate(ui.World.Find("Camera")!);
        // Without a camera the tag drops out, and the one primitive left is the HUD image, which
        // needs none.
        Assert.Single(ui.Ui.BuildDrawList().Primitives);
    }
}
