using System.Numerics;
using Cagebreak.Desktop.Rendering;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class LookEventsTests
{
    static readonly Vector3 chest = new(0, 1f, 0);

    [Theory]
    // Walking pace (6 m/s at 60 frames a second) and a step just short of the limit: no puff.
    [InlineData(0.1f, 0)]
    [InlineData(2.9f, 0)]
    // The capture to the jail: a puff where the survivor was and one where it is now.
    [InlineData(20f, 2)]
    public void A_survivor_puffs_where_it_was_and_where_it_is_only_when_it_moves_farther_than_it_can_walk(float step, int puffs)
    {
        var events = new LookEvents();
        var survivor = new object();
        var from = new Vector3(5, 0, 5);
        Frame(events, 0f, e => e.Survivor(survivor, from));
        Frame(events, 1f / 60, e => e.Survivor(survivor, from + new Vector3(step, 0, 0)));

        Assert.Equal(puffs, events.Puffs.Count);
        if (puffs == 2)
        {
            Assert.Equal([from + chest, from + new Vector3(step, 0, 0) + chest], events.Puffs.Select(p => p.At));
            Assert.All(events.Puffs, p => Assert.Equal(PuffKind.Capture, p.Kind));
        }
    }

    [Fact]
    public void A_survivor_that_vanishes_puffs_where_it_stood_and_the_puff_fades_out_in_its_time()
    {
        var events = new LookEvents();
        var survivor = new object();
        Frame(events, 0f, e => e.Survivor(survivor, new Vector3(1, 0, 2)));
        Frame(events, 0.1f, _ => { });

        var puff = Assert.Single(events.Puffs);
        Assert.Equal((new Vector3(1, 0, 2) + chest, 0.1f, PuffKind.Capture), (puff.At, puff.Started, puff.Kind));

        Frame(events, 0.1f + LookEvents.PuffSeconds - 0.01f, _ => { });
        Assert.Single(events.Puffs);
        Frame(events, 0.1f + LookEvents.PuffSeconds + 0.01f, _ => { });
        Assert.Empty(events.Puffs);
    }

    [Fact]
    public void A_capture_puffs_where_the_survivor_goes_out_of_sight_and_where_it_comes_back_into_it_in_the_jail()
    {
        var events = new LookEvents();
        var survivor = new object();
        var (caught, jail) = (new Vector3(10, 0, -8), new Vector3(0, 0, 18));
        Frame(events, 0f, e => e.Survivor(survivor, caught, shown: true));
        Frame(events, 1f, e => e.Survivor(survivor, caught, shown: false));
        var vanished = Assert.Single(events.Puffs);
        Assert.Equal((caught + chest, 1f), (vanished.At, vanished.Started));

        // Carried to the jail while hidden: nothing shows the jump itself, the puff waits for the survivor.
        Frame(events, 2f, e => e.Survivor(survivor, jail, shown: false));
        Assert.Empty(events.Puffs);
        Frame(events, 2.5f, e => e.Survivor(survivor, jail, shown: true));
        var appeared = Assert.Single(events.Puffs);
        Assert.Equal((jail + chest, 2.5f, PuffKind.Capture), (appeared.At, appeared.Started, appeared.Kind));

        // A survivor that leaves the match while hidden has already puffed.
        Frame(events, 3f, e => e.Survivor(survivor, jail, shown: false));
        Frame(events, 3.1f + LookEvents.PuffSeconds, _ => { });
        Assert.Empty(events.Puffs);
    }

    [Theory]
    // Thrown and come to rest: dust where it lies.
    [InlineData(true, 1)]
    // Thrown and gone (it hit something and was taken away): dust where it was last.
    [InlineData(false, 1)]
    public void A_thrown_stone_leaves_a_short_trail_and_dust_where_it_comes_down(bool restsOnTheFloor, int dust)
    {
        var events = new LookEvents();
        var stone = new object();
        var at = new Vector3(0, 1.5f, 0);
        for (var i = 0; i < 12; i++)
        {
            var here = at + new Vector3(0.3f * i, -0.1f * i, 0);
            Frame(events, i / 60f, e => e.Stone(stone, here));
        }
        var last = at + new Vector3(0.3f * 11, -0.1f * 11, 0);
        var trail = Assert.Single(events.Trails);
        Assert.Equal(LookEvents.TrailLength, trail.Count);
        Assert.Equal(last, trail[^1]);
        Assert.Empty(events.Puffs);

        Frame(events, 12 / 60f, e =>
        {
            if (restsOnTheFloor)
                e.Stone(stone, last);
        });

        Assert.Equal(dust, events.Puffs.Count(p => p.Kind == PuffKind.Dust && p.At == last));
        // A stone lying still raises no more dust.
        if (restsOnTheFloor)
        {
            Frame(events, 13 / 60f, e => e.Stone(stone, last));
            Assert.Single(events.Puffs);
        }
        else
        {
            Assert.Empty(events.Trails);
        }
    }

    [Fact]
    public void A_stone_lying_where_it_was_made_raises_no_dust()
    {
        var events = new LookEvents();
        var stone = new object();
        for (var i = 0; i < 5; i++)
            Frame(events, i / 60f, e => e.Stone(stone, Vector3.One));
        Frame(events, 5 / 60f, _ => { });

        Assert.Empty(events.Puffs);
    }

    static void Frame(LookEvents events, float now, Action<LookEvents> seen)
    {
        events.BeginFrame(now);
        seen(events);
        events.EndFrame();
    }
}
