/*
 * Checks in a bare World, without players or a network session, how survivor keys fall, what stops
 * them and what their templates carry. Each test registers the key templates first, because keys
 * are created by template name. The physics tests then place colliders in the key's path, advance
 * time with Run and read the key's position and its body's IsKinematic flag. A falling key has a
 * non-kinematic body, and landing makes it kinematic.
 */
using System.Numerics;
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Tests.WorldObjects;

public sealed class KeyTypeTests
{
    static GameObject Box(World world, string name, Vector3 center, Vector3 size, string tag)
    {
        var o = new GameObject(world, name) { Tag = tag };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Steps are a fixed 0.02 s, so 150 frames are 3 s of falling and 100 frames are 2 s more.
    /// </summary>
    static void Run(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
            world.Tick(0.02f);
    }

    [Theory]
    [InlineData(Tags.Untagged, 1.2f)]
    [InlineData("Player", 0f)]
    [InlineData("Item", 0f)]
    public void A_dropped_key_stops_on_the_first_untagged_thing_it_touches(string shelfTag, float restingOn)
    {
        using var world = new World();
        KeyTemplates.RegisterTemplates(world);
        world.Construct(() =>
        {
            Box(world, "ground", new Vector3(0, -0.25f, 0), new Vector3(10, 0.5f, 10), Tags.Untagged);
            // The shelf's top is at 1.1 + 0.1 = 1.2 and the ground's at -0.25 + 0.25 = 0, which
            // gives the two resting heights in the cases. A shelf tagged Player or Item lets the
            // key through, so it ends on the ground.
            Box(world, "shelf", new Vector3(0, 1.1f, 0), new Vector3(2, 0.2f, 2), shelfTag);
        });
        var key = world.Instantiate(SurvivorKey.Red.Template, new Vector3(0, 3, 0), Quaternion.Identity);
        var body = key.GetComponent<Rigidbody>()!;

        Run(world, 150);
        // The position is taken after landing and compared exactly two seconds later, so even slow
        // creeping or sinking would fail the test.
        var landed = key.Transform.Position;
        Run(world, 100);

        Assert.True(body.IsKinematic);
        Assert.Equal(landed, key.Transform.Position);
        // The model (0.07 m thick, on the key's centre) rests on the surface, neither sunk into it nor far above.
        Assert.InRange(landed.Y - restingOn, 0.04f, 0.2f);
    }

    [Fact]
    public void A_falling_key_is_not_stopped_by_a_tagged_trigger_volume_or_by_a_character()
    {
        using var world = new World();
        KeyTemplates.RegisterTemplates(world);
        world.Construct(() =>
        {
            Box(world, "ground", new Vector3(0, -0.25f, 0), new Vector3(10, 0.5f, 10), Tags.Untagged);
            // The water spans heights 1 to 2 and the survivor stands at the same x and z, so a key
            // dropped from height 3 meets both before the ground. Only the untagged ground may
            // stop it.
            var water = Box(world, "water", new Vector3(0, 1.5f, 0), new Vector3(3, 1, 3), "Water");
            water.GetComponent<BoxCollider>()!.IsTrigger = true;
            var survivor = new GameObject(world, "survivor") { Tag = "Player" };
            survivor.Transform.Position = new Vector3(0, 0.9f, 0);
            survivor.AddComponent<CapsuleCollider>();
        });
        var key = world.Instantiate(SurvivorKey.Blue.Template, new Vector3(0, 3, 0), Quaternion.Identity);

        Run(world, 150);

        Assert.True(key.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.InRange(key.Transform.Position.Y, 0.04f, 0.2f);
    }

    [Theory]
    [InlineData("BlueKey", 1)]
    [InlineData("RedKey", 2)]
    [InlineData("GreenKey", 3)]
    public void Each_key_template_is_a_falling_trigger_tagged_key_with_its_colour(string template, int type)
    {
        using var world = new World();
        KeyTemplates.RegisterTemplates(world);

        // No frame is run here, so the asserts see the template's starting state, before gravity
        // or a landing can change the body.
        var key = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(type, key.GetComponent<KeyType>()!.Type);
        Assert.Equal("Key", key.Tag);
        Assert.Equal(Layers.Interactable, key.Layer);
        Assert.True(key.GetComponent<BoxCollider>()!.IsTrigger);
        var body = key.GetComponent<Rigidbody>()!;
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
        Assert.NotNull(key.GetComponent<Platform.Networking.NetworkView>());
    }

    [Fact]
    public void The_three_keys_have_three_clearly_different_colours()
    {
        using var world = new World();
        KeyTemplates.RegisterTemplates(world);
        // The order blue, red, green fixes the indexes used below. Each key's own channel must be
        // greater than both others, which leaves the exact shades free to change.
        var colours = new[] { SurvivorKey.Blue.Template, SurvivorKey.Red.Template, SurvivorKey.Green.Template }
            .Select(t => world.Instantiate(t).GetComponent<Platform.Rendering.Renderer>()!.Color)
            .ToArray();

        Assert.True(colours[0].B > colours[0].R && colours[0].B > colours[0].G, "blue key");
        Assert.True(colours[1].R > colours[1].G && colours[1].R > colours[1].B, "red key");
        Assert.True(colours[2].G > colours[2].R && colours[2].G > colours[2].B, "green key");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_removed_after_it_has_fallen_leaves_the_physics_running(bool immediately)
    {
        using var world = new World();
        KeyTemplates.RegisterTemplates(world);
        var key = world.Instantiate(SurvivorKey.Red.Template, new Vector3(0, 3, 0), Quaternion.Identity);
        // The second key starts 2 m to the side and is never removed. Its continued fall shows
        // that the physics step survived the loss of the first key.
        var other = world.Instantiate(SurvivorKey.Blue.Template, new Vector3(2, 3, 0), Quaternion.Identity);
        // Five frames put both keys in motion, so the removal hits a body that the physics is
        // already simulating.
        Run(world, 5);

        if (immediately)
            world.DestroyImmediate(key);
        else
            world.Destroy(key);
        var before = other.Transform.Position.Y;
        // These frames also carry out the deferred Destroy, which is why IsDestroyed is only
        // checked after them.
        Run(world, 5);

        Assert.True(key.IsDestroyed);
        Assert.True(other.Transform.Position.Y < before, "the other key kept falling");
        Assert.DoesNotContain(world.Log.Entries, e => e.Exception is not null);
    }
}
