/*
 * Builds placed colliders for the physics tests, advances a world by a set number of fixed steps
 * and records the contacts that result. The shape builders share Place, which gives the object its
 * layer, tag and pose before the collider is attached. A test then calls Steps, and a
 * ContactRecorder on one of the objects logs its callbacks, stamping them through StepIndex so
 * that both the kind of contact and its step can be checked.
 */
using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

/// <summary>Small builders for physics fixtures: one object per call, placed and shaped.</summary>
internal static class PhysicsScene
{
    public static GameObject Box(World w, string name, Vector3 position, Vector3 size, float yawDegrees = 0, bool trigger = false,
        int layer = Layers.Default, string tag = Tags.Untagged)
    {
        var o = Place(w, name, position, yawDegrees, layer, tag);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public static GameObject Sphere(World w, string name, Vector3 position, float radius, bool trigger = false, int layer = Layers.Default)
    {
        var o = Place(w, name, position, 0, layer, Tags.Untagged);
        o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        return o;
    }

    public static GameObject Capsule(World w, string name, Vector3 position, float radius, float height, bool trigger = false, int layer = Layers.Default)
    {
        var o = Place(w, name, position, 0, layer, Tags.Untagged);
        o.AddComponent(new CapsuleCollider { Radius = radius, Height = height, IsTrigger = trigger });
        return o;
    }

    /// <summary>
    /// Yaw is in degrees about +Y and is converted to radians here, so 45 becomes about 0.785.
    /// </summary>
    static GameObject Place(World w, string name, Vector3 position, float yawDegrees, int layer, string tag)
    {
        var o = new GameObject(w, name) { Layer = layer, Tag = tag };
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180);
        return o;
    }

    /// <summary>The number of fixed steps the world has run.</summary>
    public static int StepIndex(World w) => (int)Math.Round(w.Clock.FixedTime / w.Clock.FixedDeltaTime);

    /// <summary>Runs exactly <paramref name="count"/> fixed steps, never two in one frame.</summary>
    public static void Steps(World w, int count)
    {
        var target = StepIndex(w) + count;
        // Each frame is a little shorter than a fixed step, so it can cross one step boundary at
        // most and may cross none. The loop therefore watches the step index instead of counting
        // frames, and gives up after three frames per requested step so that a stalled clock
        // cannot hang the test.
        for (var guard = 0; StepIndex(w) < target && guard < count * 3; guard++)
            w.Tick(w.Clock.FixedDeltaTime * 0.999f);
        Assert.Equal(target, StepIndex(w));
    }
}

/// <summary>Writes the contact callbacks it receives, tagged with the fixed step they came in.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Events = [];
    public readonly List<Collision> Collisions = [];
    public Action<ContactRecorder, string, Collider>? OnContact;

    void Note(string kind, Collider other)
    {
        Events.Add($"{kind}:{other.Name}@{PhysicsScene.StepIndex(World)}");
        OnContact?.Invoke(this, kind, other);
    }

    /// <summary>
    /// The closing @ is part of the prefix, so counting "Wall" does not pick up an entry such as
    /// "enter:Wall2@5".
    /// </summary>
    public int Count(string kind, string other) => Events.Count(e => e.StartsWith($"{kind}:{other}@", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);

    protected internal override void OnTriggerStay(Collider other) => Note("stay", other);

    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Stored before Note runs, so an OnContact handler already finds this collision in the
        // list.
        Collisions.Add(collision);
        Note("hit", collision.Collider);
    }

    protected internal override void OnCollisionExit(Collision collision) => Note("unhit", collision.Collider);
}
