using Cagebreak.Desktop.Rendering;
using Cagebreak.Game.Content;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class LookPassHeightsTests
{
    [Fact]
    public void Spots_stripes_and_pools_of_light_lie_over_every_mark_on_the_facility_floor()
    {
        using var world = new World();
        FacilityLevel.Build(world);
        // The flat pieces laid on the floor: plates, marks, stripes (not the pool's water or kerb, which stand higher).
        var marks = world.Objects.SelectMany(o => o.Components.OfType<Renderer>())
            .Where(r => r.Shape == Shape.Box && r.Size.Y <= 0.02f)
            .Select(r => (r.GameObject.Name, Top: r.Transform.TransformPoint(r.Offset).Y + (r.Size.Y * r.Transform.LossyScale.Y / 2f)))
            .Where(m => m.Top < 0.1f)
            .ToList();

        Assert.NotEmpty(marks);
        var highest = marks.MaxBy(m => m.Top);
        // A millimetre at least between them: the depth buffer tells that apart at any distance the camera sees.
        Assert.True(LookPass.Lift >= highest.Top + 0.001f, $"spots at {LookPass.Lift} m tie with {highest.Name} at {highest.Top} m");
        Assert.True(LookPass.StripeHeight >= highest.Top + 0.001f, $"stripes at {LookPass.StripeHeight} m tie with {highest.Name} at {highest.Top} m");
        Assert.True(PoolLights.Height >= highest.Top + 0.001f, $"pools at {PoolLights.Height} m tie with {highest.Name} at {highest.Top} m");
    }
}
