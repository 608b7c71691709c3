/*
 * Checks a chest's opening turn, item display, sound and target mark in a bare World, with no
 * server or second client. Chest builds one through the same ChestBuilder for each test, and Run
 * moves time forward in fixed ticks of Step. The RPC methods are called directly, as if the call
 * had just arrived. Timings are therefore exact tick counts: at 0.02 seconds a tick, 50 ticks make
 * one second.
 */
using System.Numerics;
using Cagebreak.Game.Content.Level;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Scenes;

// Not "...Tests.World": that namespace would hide the engine's World type from every test of the game.
namespace Cagebreak.Game.Tests.WorldObjects;

public sealed class ChestManagerTests
{
    const float Step = 0.02f;

    /// <summary>
    /// The display templates are registered before the chest is built, so that opening it can find
    /// the models to copy.
    /// </summary>
    static ChestManager Chest(World world, float yaw = 90)
    {
        ChestBuilder.RegisterDisplayTemplates(world);
        return world.Construct(() =>
            ChestBuilder.Build(new LevelBuilder(new GameObject(world, "level")), "chest", new Vector3(2, 0, 3), yaw, 2, 101, ChestBuilder.OpeningSound()));
    }

    static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
            world.Tick(Step);
    }

    // The lid's forward edge points along the chest's front while shut and straight up once open.
    static float LidAngle(ChestManager chest) =>
        Angles.Between(chest.Transform.Forward, chest.chestLid!.Transform.Forward) * (Vector3.Dot(chest.chestLid.Transform.Forward, Vector3.UnitY) >= 0 ? 1 : -1);

    [Fact]
    public void The_lid_turns_up_over_half_a_second_and_only_then_the_chest_is_open_and_its_glow_gone()
    {
        using var world = new World();
        var chest = Chest(world);
        var bloom = chest.bloom!;

        // The half second is 25 ticks. After 12 an even turn has reached 90 * 12 / 25 = 43.2
        // degrees, inside the range below; after 24 the chest is still not open, and the 25th
        // finishes it.
        chest.RPC_OpenDoor();
        Run(world, 12);
        Assert.False(chest.isOpen);
        Assert.InRange(LidAngle(chest), 35, 55);
        Assert.False(bloom.IsDestroyed);

        Run(world, 12);
        Assert.False(chest.isOpen);

        Run(world, 1);
        Assert.True(chest.isOpen);
        Assert.Equal(90, LidAngle(chest), 0.1f);
        Assert.True(bloom.IsDestroyed);
        Assert.True(Vector3.Dot(chest.chestLid!.Transform.Forward, Vector3.UnitY) > 0.999f);
        // The hinge stays where it was: the lid turned about its back edge, not about its middle.
        Assert.Equal(chest.Transform.TransformPoint(new Vector3(0, 0.6f, -0.4f)), chest.chestLid.Transform.Position);
    }

    [Theory]
    [InlineData(1, "Map")]
    [InlineData(2, "Fuel")]
    [InlineData(3, "Vehicle Key")]
    public void An_item_shows_its_copy_above_the_chest_spinning_for_seven_and_a_half_seconds(int item, string model)
    {
        using var world = new World();
        var chest = Chest(world);
        chest.RPC_SetItem(item);

        chest.RPC_OpenDoor();
        // Item numbers start at 1 and each has its own field, so item 2 is expected in go2, at
        // index 1, with the other two null.
        GameObject?[] kept = [chest.go, chest.go2, chest.go3];
        var copy = kept[item - 1];
        Assert.NotNull(copy);
        Assert.Single(kept, c => c is not null);
        Assert.Equal(model, copy.Name);
        Assert.Equal(chest.Transform.Position + Vector3.UnitY, copy.Transform.Position);
        // The copy is only for show: without a network view it belongs to this world alone.
        Assert.Null(copy.GetComponent<Platform.Networking.NetworkView>());

        // 63 ticks are 1.26 seconds, in which the copy makes half a turn, about 143 degrees a
        // second.
        Run(world, 63);
        Assert.Equal(180, Angles.Between(Vector3.UnitZ, copy.Transform.Forward), 2f);
        Assert.True(Vector3.Dot(copy.Transform.Up, Vector3.UnitY) > 0.999f);

        // Brings the total to 374 ticks, or 7.48 seconds; the next tick completes 7.5 seconds and
        // removes the copy.
        Run(world, 374 - 63);
        Assert.False(copy.IsDestroyed);
        Run(world, 1);
        Assert.True(copy.IsDestroyed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Without_an_item_or_with_an_unknown_one_the_chest_opens_and_shows_nothing(int item)
    {
        using var world = new World();
        var chest = Chest(world);
        // Item 4 is still recorded, so hasItem becomes true although no model belongs to it; 0
        // stands for never calling RPC_SetItem.
        if (item != 0)
            chest.RPC_SetItem(item);
        var before = world.Objects.Count(o => !o.IsDestroyed);

        chest.RPC_OpenDoor();
        Run(world, 30);

        Assert.True(chest.isOpen);
        Assert.Equal(item != 0, chest.hasItem);
        Assert.Equal(item, chest.itemType);
        Assert.Null(chest.go ?? chest.go2 ?? chest.go3);
        // One object fewer, because the glow is destroyed on opening and no copy has been added.
        Assert.Equal(before - 1, world.Objects.Count(o => !o.IsDestroyed));
    }

    /// <summary>
    /// The turn takes 25 ticks, so 10 falls in the middle of it and 30 after its end.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(30)]
    public void A_second_opening_during_or_after_the_turn_changes_nothing(int framesBetween)
    {
        using var world = new World();
        var chest = Chest(world);
        chest.RPC_SetItem(1);

        chest.RPC_OpenDoor();
        var first = chest.go!;
        Run(world, framesBetween);
        chest.OpenDoor();
        chest.RPC_OpenDoor();
        Run(world, 60);

        Assert.True(chest.isOpen);
        Assert.Equal(90, LidAngle(chest), 0.1f);
        Assert.Same(first, chest.go);
        Assert.Single(world.Audio().Silent!.History, v => v.Clip.Name == "Chest open");
        // At least 470 ticks have now passed since the first opening, beyond the 375 a copy lasts,
        // so a second copy made by the repeated calls would be the only one that could remain.
        Run(world, 400);
        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain(world.Objects, o => !o.IsDestroyed && o.Name == "Map");
    }

    [Fact]
    public void Opening_plays_the_opening_sound_once_on_the_chest()
    {
        using var world = new World();
        var chest = Chest(world);
        Run(world, 1);

        chest.RPC_OpenDoor();

        var played = Assert.Single(world.Audio().Silent!.History);
        Assert.Same(chest.doorOpen, played.Clip);
        Assert.True(chest.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_chosen_chest_is_marked_for_ten_seconds()
    {
        using var world = new World();
        var chest = Chest(world);
        Assert.False(chest.HasTarget);

        chest.SetTarget();
        Assert.True(chest.HasTarget);
        // 495 ticks are 9.9 seconds and 505 are 10.1, which leaves a margin of five ticks on each
        // side of the limit.
        Run(world, 495);
        Assert.True(chest.HasTarget);
        Run(world, 10);
        Assert.False(chest.HasTarget);
    }

    [Fact]
    public void Putting_an_item_in_records_it()
    {
        using var world = new World();
        var chest = Chest(world);

        chest.RPC_SetItem(3);

        Assert.True(chest.hasItem);
        Assert.Equal(3, chest.itemType);
        // The type comes from the 2 passed to Build and must not be changed by the item number 3.
        Assert.Equal(2, chest.DoorType);
    }
}
