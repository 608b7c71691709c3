using Cagebreak.Desktop.Rendering;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class DrawOrderTests
{
    [Fact]
    public void Opaque_draws_go_nearest_first_with_what_may_carry_floor_tiles_after_everything_else()
    {
        // A floor right under the eye, a wall 20 m off, a crate 5 m off, a far floor and a far prop.
        (string Name, float Distance, bool Tiles)[] draws =
        [
            ("near floor", 1f, true),
            ("wall", 20f, false),
            ("far floor", 40f, true),
            ("crate", 5f, false),
            ("far prop", 60f, false),
        ];
        var sorted = draws.ToList();
        sorted.Sort((a, b) => SceneRenderer.DrawOrder((a.Distance, a.Tiles), (b.Distance, b.Tiles)));
        Assert.Equal(["crate", "wall", "far prop", "near floor", "far floor"], sorted.Select(d => d.Name));
    }
}
