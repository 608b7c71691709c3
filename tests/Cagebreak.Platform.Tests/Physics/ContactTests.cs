/*
 * Runs small physics worlds step by step and checks which trigger and collision callbacks reach
 * the components on both objects, how often and in what order. A test builds its scene with
 * PhysicsScene, moves things by transform, velocity or force, advances with PhysicsScene.Steps and
 * then reads what a ContactRecorder or another listener heard. KinematicProbe and DropKey build
 * the recurring movers, and the nested components are listeners that override different sets of
 * callbacks. Each test makes its own world, so its exact counts follow from its own steps: an
 * overlap lasting n steps gives one enter and n - 1 stays.
 */
using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>A trigger sphere carried by a kinematic body, moved by its transform one step at a time.</summary>
    static (GameObject Mover, ContactRecorder Recorder) KinematicProbe(World w, Vector3 start, bool trigger = true)
    {
        var mover = PhysicsScene.Sphere(w, "Mover", start, 0.5f, trigger);
        // Kinematic and free of gravity, so between steps the body stays exactly where the test's
        // transform writes put it and the overlap arithmetic in the tests holds.
        mover.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        return (mover, mover.AddComponent<ContactRecorder>());
    }

    [Fact]
    public void Trigger_enters_once_stays_each_fixed_step_and_exits_once()
    {
        var w = new World();
        // The zone stays solid while the mover's collider is the trigger: one trigger in the pair
        // is enough for both objects to get trigger callbacks instead of collision ones.
        var zone = PhysicsScene.Box(w, "Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var zoneRecorder = zone.AddComponent<ContactRecorder>();
        var (mover, recorder) = KinematicProbe(w, new Vector3(-3.2f, 0, 0));

        // 0.5 per step from x = -3.2: the sphere (r 0.5) overlaps the box (half 1) while x is in (-1.5, 1.5).
        for (var i = 0; i < 14; i++)
        {
            // The move comes before the step, so the first step already sees x = -2.7. The fourth
            // sees -1.2 and enters, the tenth sees 1.8 and exits, and the remaining four run clear
            // of the zone up to x = 3.8.
            mover.Transform.Position += new Vector3(0.5f, 0, 0);
            PhysicsScene.Steps(w, 1);
        }

        Assert.True(recorder.Count("enter", "Zone") == 1, string.Join(" ", recorder.Events));
        Assert.Equal(1, recorder.Count("exit", "Zone"));
        // Single throws if there is more than one enter, so the index found here is that of the
        // only one; the same goes for the exit below.
        var enter = recorder.Events.IndexOf(recorder.Events.Single(e => e.StartsWith("enter", StringComparison.Ordinal)));
        var exit = recorder.Events.IndexOf(recorder.Events.Single(e => e.StartsWith("exit", StringComparison.Ordinal)));
        // Takes just the events between the enter and the exit, so a stay reported before the
        // enter or after the exit is caught by the counts and this slice together.
        Assert.All(recorder.Events.Skip(enter + 1).Take(exit - enter - 1), e => Assert.StartsWith("stay:Zone", e, StringComparison.Ordinal));
        // Overlapping at x = -1.2, -0.7, -0.2, 0.3, 0.8, 1.3: one enter and five stays.
        Assert.True(recorder.Count("stay", "Zone") == 5, string.Join(" ", recorder.Events));
        // Both sides must hear the same kinds of event in the same order and with the same number
        // after the @. Only the other object's name differs, so it is swapped before comparing.
        Assert.Equal(recorder.Events, zoneRecorder.Events.Select(e => e.Replace(":Mover", ":Zone", StringComparison.Ordinal)));
    }

    [Fact]
    public void Resting_overlap_keeps_staying_while_nothing_moves()
    {
        var w = new World();
        PhysicsScene.Box(w, "Water", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        // The probe is solid here and the water is the trigger, the reverse of the moving test
        // above.
        var (_, recorder) = KinematicProbe(w, Vector3.Zero, trigger: false);
        PhysicsScene.Steps(w, 200);
        Assert.Equal(1, recorder.Count("enter", "Water"));
        // 200 steps are one enter and 199 stays. A pair that stopped being reported once its
        // bodies came to rest would leave this count short or produce an exit.
        Assert.Equal(199, recorder.Count("stay", "Water"));
        Assert.Equal(0, recorder.Count("exit", "Water"));
    }

    [Fact]
    public void Kinematic_trigger_meets_static_trigger_and_both_hear_it()
    {
        var w = new World();
        var water = PhysicsScene.Box(w, "Water", new Vector3(0, 0, 3), new Vector3(2, 2, 2), trigger: true);
        var waterRecorder = water.AddComponent<ContactRecorder>();
        var (mover, recorder) = KinematicProbe(w, Vector3.Zero);
        PhysicsScene.Steps(w, 3);
        // At the origin the sphere reaches only z = 0.5 and the water begins at z = 2, so three
        // steps must pass in silence before the jump.
        Assert.Empty(recorder.Events);

        mover.Transform.Position = new Vector3(0, 0, 3);
        PhysicsScene.Steps(w, 1);
        // An event reads kind:name@number. Three steps ran before the one that reports this
        // contact and the number is 3, so it counts steps from zero.
        Assert.Equal(["enter:Water@3"], recorder.Events);
        Assert.Equal(["enter:Mover@3"], waterRecorder.Events);
    }

    [Fact]
    public void Collider_without_body_moved_by_its_transform_meets_a_trigger()
    {
        var w = new World();
        PhysicsScene.Box(w, "Key", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        // Neither the avatar nor the key has a Rigidbody. The contact must therefore come from the
        // transform change alone, with no body to carry the collider.
        var avatar = PhysicsScene.Capsule(w, "Avatar", Vector3.Zero, 0.4f, 1.8f);
        var recorder = avatar.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(w, 2);

        avatar.Transform.Position = new Vector3(5, 0, 0);
        // Two steps inside the key give the enter and then one stay; the single step after the
        // next move gives the exit.
        PhysicsScene.Steps(w, 2);
        avatar.Transform.Position = new Vector3(-5, 0, 0);
        PhysicsScene.Steps(w, 1);

        Assert.True(recorder.Count("enter", "Key") == 1, string.Join(" ", recorder.Events));
        Assert.Equal(1, recorder.Count("stay", "Key"));
        Assert.Equal(1, recorder.Count("exit", "Key"));
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_sends_exits_to_the_other_side()
    {
        var w = new World();
        var zone = PhysicsScene.Box(w, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var (mover, recorder) = KinematicProbe(w, Vector3.Zero, trigger: false);
        // A second kinematic body sits inside both the zone and the mover. The counts below ask
        // for events about the zone by name, so contacts with this body cannot stand in for them.
        var other = PhysicsScene.Sphere(w, "Other", Vector3.Zero, 0.2f);
        other.AddComponent(new Rigidbody { IsKinematic = true });
        PhysicsScene.Steps(w, 2);
        Assert.Equal(1, recorder.Count("enter", "Zone"));

        // Disabling ends the overlap although nothing moved. The stay count must remain at the one
        // from the second step above, since the next two steps bring the exit and then nothing.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        PhysicsScene.Steps(w, 2);
        Assert.Equal(1, recorder.Count("exit", "Zone"));
        Assert.Equal(1, recorder.Count("stay", "Zone"));

        // Enabling it again in the same place has to count as a new contact, with a second enter
        // rather than a resumed run of stays.
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        PhysicsScene.Steps(w, 1);
        Assert.Equal(2, recorder.Count("enter", "Zone"));

        w.Destroy(zone);
        // Destroy takes effect at the end of the frame, so the first step can still see the zone
        // and the second is needed for its exit.
        PhysicsScene.Steps(w, 2);
        Assert.Equal(2, recorder.Count("exit", "Zone"));
        // The mover's own collider must come through unharmed: the exits were caused by the other
        // side going away.
        Assert.True(mover.GetComponent<SphereCollider>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_component_hears_nothing_and_a_throwing_one_is_logged_without_stopping_the_others()
    {
        var w = new World();
        PhysicsScene.Box(w, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var (mover, _) = KinematicProbe(w, new Vector3(10, 0, 0), trigger: false);
        var thrower = mover.AddComponent<ContactRecorder>();
        thrower.OnContact = (_, _, _) => throw new InvalidOperationException("boom");
        // Added after the thrower, so a fault that cut the delivery short would leave this
        // recorder without its enter or its stay.
        var after = mover.AddComponent<ContactRecorder>();
        var off = mover.AddComponent<ContactRecorder>();
        off.Enabled = false;

        // The probe starts at x = 10, outside the zone, so that no contact happens until all the
        // listeners are attached and the last one is disabled.
        mover.Transform.Position = Vector3.Zero;
        PhysicsScene.Steps(w, 2);

        Assert.Equal(1, after.Count("enter", "Zone"));
        Assert.Equal(1, after.Count("stay", "Zone"));
        Assert.Empty(off.Events);
        var faults = w.Log.Entries.Where(e => e.Exception is InvalidOperationException).ToList();
        // Two steps inside the zone are one enter and one stay. The thrower faults on both, so a
        // first fault neither silences it nor goes unlogged the second time.
        Assert.Equal(2, faults.Count);
        Assert.Contains("Mover", faults[0].Message, StringComparison.Ordinal);
        Assert.Contains("OnTriggerEnter", faults[0].Message, StringComparison.Ordinal);
    }

    /// <summary>A key: it stops where it lands when it first touches an untagged object.</summary>
    sealed class LandingKey : Component
    {
        public int Landings;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Anything with a tag of its own is ignored and leaves the key dynamic, so it can go
            // on to land somewhere else.
            if (!collision.GameObject.CompareTag(Tags.Untagged))
                return;
            Landings++;
            // Switches the body's mode from inside the contact callback, so the physics step has
            // to cope with a body that changes while its contacts are being delivered. The object
            // must carry a Rigidbody, as DropKey's does.
            GetComponent<Rigidbody>()!.IsKinematic = true;
        }
    }

    static (GameObject Key, LandingKey Landing) DropKey(World w, Vector3 at)
    {
        var key = PhysicsScene.Box(w, "Key", at, new Vector3(0.3f, 0.1f, 0.6f), tag: "Key");
        // The box is only 0.1 high, so continuous detection keeps a fast fall from skipping over a
        // surface between two steps.
        var body = key.AddComponent(new Rigidbody { Mass = 0.2f, Continuous = true });
        Assert.NotNull(body);
        return (key, key.AddComponent<LandingKey>());
    }

    [Fact]
    public void Falling_key_turns_kinematic_on_its_first_untagged_contact_and_stays_there()
    {
        var w = new World();
        PhysicsScene.Box(w, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        PhysicsScene.Box(w, "Table", new Vector3(5, 0.5f, 0), new Vector3(2, 1, 2), tag: "Furniture");
        var (key, landing) = DropKey(w, new Vector3(0, 3, 0));
        var (onTable, tableLanding) = DropKey(w, new Vector3(5, 3, 0));
        // Sits on the same object as the LandingKey. It must record the floor hit too, even though
        // the body turns kinematic while that hit is being delivered.
        var recorder = key.AddComponent<ContactRecorder>();

        PhysicsScene.Steps(w, 150);

        Assert.Equal(1, landing.Landings);
        Assert.True(key.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(1, recorder.Count("hit", "Floor"));
        var rest = key.Transform.Position;
        // The floor's top is at y = 0 and the key is 0.1 high, so lying flat puts its centre near
        // 0.05; the range leaves room for the contact margin and a slight tilt.
        Assert.InRange(rest.Y, 0.0f, 0.12f);
        var hit = recorder.Collisions.Single();
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal} should point up, from the floor to the key");
        Assert.True(hit.RelativeVelocity.Y > 3, $"relative velocity {hit.RelativeVelocity}: the floor rushes up at the key");
        PhysicsScene.Steps(w, 50);
        // Compared exactly, without a tolerance: a kinematic body must not creep at all over the
        // extra 50 steps.
        Assert.Equal(rest, key.Transform.Position);

        // The tagged table changes nothing: that key rests on it as a dynamic body.
        Assert.Equal(0, tableLanding.Landings);
        Assert.False(onTable.GetComponent<Rigidbody>()!.IsKinematic);
        // The table's top is at y = 1, so the same key lying flat on it has its centre near 1.05.
        Assert.InRange(onTable.Transform.Position.Y, 1.0f, 1.12f);
    }

    [Fact]
    public void Fast_small_sphere_with_continuous_detection_stops_at_a_thin_wall()
    {
        var w = new World();
        PhysicsScene.Box(w, "Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.05f));
        var ball = PhysicsScene.Sphere(w, "Ball", Vector3.Zero, 0.05f);
        var body = ball.AddComponent(new Rigidbody { Continuous = true, UseGravity = false, Mass = 0.1f });
        var recorder = ball.AddComponent<ContactRecorder>();
        // At 150 units a second even a step of 0.01 s covers 1.5 units, thirty times the wall's
        // thickness of 0.05. Testing only the positions at the end of each step would miss the
        // wall.
        body.Velocity = new Vector3(0, 0, 150);

        PhysicsScene.Steps(w, 20);

        Assert.True(ball.Transform.Position.Z < 5, $"the ball went through to {ball.Transform.Position}");
        Assert.Equal(1, recorder.Count("hit", "Wall"));
        var hit = recorder.Collisions.Single();
        Assert.True(hit.Normal.Z < -0.9f, $"normal {hit.Normal} should point from the wall back at the ball");
        // The wall's faces are at z = 4.975 and 5.025, so the hit point must lie on the wall and
        // not where the ball's unhindered path would have ended.
        Assert.InRange(hit.Point.Z, 4.9f, 5.1f);
    }

    [Fact]
    public void Fast_trigger_stone_reports_the_thin_wall_it_passes_through()
    {
        var w = new World();
        PhysicsScene.Box(w, "Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.05f));
        var stone = PhysicsScene.Sphere(w, "Stone", Vector3.Zero, 0.1f, trigger: true);
        var body = stone.AddComponent(new Rigidbody { UseGravity = false });
        var recorder = stone.AddComponent<ContactRecorder>();
        // Lets the stone settle into the simulation at rest before the push, with the wall still 5
        // units away.
        PhysicsScene.Steps(w, 1);
        body.AddForce(new Vector3(0, 0, 100), ForceMode.VelocityChange);

        PhysicsScene.Steps(w, 10);

        Assert.True(stone.Transform.Position.Z > 10, "a trigger volume flies through");
        // A fast trigger is not stopped, yet the crossing must still be reported as one enter and
        // one exit, even if no step ends with the two overlapping.
        Assert.Equal(1, recorder.Count("enter", "Wall"));
        Assert.Equal(1, recorder.Count("exit", "Wall"));
    }

    [Fact]
    public void A_trigger_teleported_across_a_wall_touches_it_once_on_the_way_and_not_for_good()
    {
        var w = new World();
        PhysicsScene.Box(w, "Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f));
        var (mover, recorder) = KinematicProbe(w, Vector3.Zero);
        PhysicsScene.Steps(w, 1);

        // One jump to the far side, then it stands still there.
        mover.Transform.Position = new Vector3(0, 0, 10);
        PhysicsScene.Steps(w, 20);

        // Neither end of the jump touches the wall, which spans z = 4.9 to 5.1: the sphere of
        // radius 0.5 stands at 0 and then at 10. The contact can only come from the path between
        // them.
        Assert.Equal(1, recorder.Count("enter", "Wall"));
        Assert.Equal(1, recorder.Count("exit", "Wall"));
        // A stay would mean that the swept contact was kept alive after the mover had come to rest
        // on the far side.
        Assert.True(recorder.Count("stay", "Wall") == 0, string.Join(" ", recorder.Events));
    }

    [Fact]
    public void Ignored_layers_neither_collide_nor_trigger()
    {
        var w = new World();
        var physics = w.Physics();
        physics.IgnoreLayerCollision(Layers.Player, Layers.Default);
        PhysicsScene.Box(w, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The trigger lies below the floor, in the ghost's way, so the one fall tests both kinds
        // of contact: first the solid floor, then the zone.
        PhysicsScene.Box(w, "Zone", new Vector3(0, -3, 0), new Vector3(20, 1, 20), trigger: true);
        var ghost = PhysicsScene.Sphere(w, "Ghost", new Vector3(0, 1, 0), 0.3f, layer: Layers.Player);
        ghost.AddComponent<Rigidbody>();
        var recorder = ghost.AddComponent<ContactRecorder>();
        var solid = PhysicsScene.Sphere(w, "Solid", new Vector3(3, 1, 0), 0.3f);
        solid.AddComponent<Rigidbody>();

        PhysicsScene.Steps(w, 100);

        Assert.True(ghost.Transform.Position.Y < -5, "the ignored pair lets it fall through");
        // The control: a body on another layer does rest on the same floor, its centre one radius
        // of 0.3 above it. Without this, a floor that stopped nothing would pass the test as well.
        Assert.InRange(solid.Transform.Position.Y, 0.25f, 0.35f);
        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void Turning_a_resting_body_into_a_trigger_lets_it_fall_and_reports_a_trigger_contact()
    {
        var w = new World();
        PhysicsScene.Box(w, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = PhysicsScene.Box(w, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        box.AddComponent<Rigidbody>();
        var recorder = box.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(w, 60);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, recorder.Count("hit", "Floor"));

        // The same touching pair changes kind here. The collision has to end with its own exit and
        // a trigger contact has to begin, instead of one turning silently into the other.
        box.GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsScene.Steps(w, 2);
        Assert.Equal(1, recorder.Count("unhit", "Floor"));
        Assert.Equal(1, recorder.Count("enter", "Floor"));
        PhysicsScene.Steps(w, 60);
        Assert.True(box.Transform.Position.Y < -2, $"{box.Transform.Position}");
    }

    [Fact]
    public void Child_trigger_of_a_body_moves_with_it_and_both_objects_hear_its_contacts()
    {
        var w = new World();
        var target = PhysicsScene.Capsule(w, "Survivor", new Vector3(0, 0, 2), 0.4f, 1.8f);
        var avatar = PhysicsScene.Capsule(w, "Enemy", Vector3.Zero, 0.4f, 1.8f);
        var body = avatar.AddComponent(new Rigidbody { IsKinematic = true });
        var rootRecorder = avatar.AddComponent<ContactRecorder>();
        var bat = avatar.CreateChild("Bat", new Vector3(0, 0, 0.8f));
        // The bat reaches from z = 0.5 to 1.1 and the survivor's surface is at z = 1.6, so nothing
        // touches at first. Moving the body by 0.6 brings the bat to 1.7, while the enemy's own
        // capsule reaches only 1.0. The bat's collider alone makes the contact.
        bat.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.6f), IsTrigger = true });
        var batRecorder = bat.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(w, 2);
        Assert.Empty(batRecorder.Events);
        // The bat has no Rigidbody of its own; its collider must find the one on the parent, which
        // is also why the parent's components hear the bat's contacts.
        Assert.Same(body, bat.GetComponent<BoxCollider>()!.AttachedRigidbody);

        body.MovePosition(new Vector3(0, 0, 0.6f));
        PhysicsScene.Steps(w, 1);

        Assert.Equal(new Vector3(0, 0, 0.6f), avatar.Transform.Position);
        Assert.Equal(["enter:Survivor@2"], batRecorder.Events);
        Assert.Equal(["enter:Survivor@2"], rootRecorder.Events);
        Assert.NotNull(target);
    }

    /// <summary>Hears only enters, in its own override.</summary>
    sealed class EnterCounter : Component
    {
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    /// <summary>Hears every contact through the recorder's overrides, none of its own.</summary>
    sealed class InheritedRecorder : InheritedRecorderBase;

    abstract class InheritedRecorderBase : Component
    {
        public readonly List<string> Events = [];

        /// <summary>
        /// These overrides leave out the step number that ContactRecorder appends, so a comparison
        /// between the two has to cut it off first.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Events.Add($"enter:{other.Name}");

        protected internal override void OnTriggerStay(Collider other) => Events.Add($"stay:{other.Name}");

        protected internal override void OnTriggerExit(Collider other) => Events.Add($"exit:{other.Name}");
    }

    [Fact]
    public void Callbacks_are_delivered_to_the_components_whose_types_override_them_inherited_overrides_included()
    {
        var w = new World();
        PhysicsScene.Box(w, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var (mover, recorder) = KinematicProbe(w, new Vector3(-2, 0, 0), trigger: false);
        var enters = mover.AddComponent<EnterCounter>();
        var inherited = mover.AddComponent<InheritedRecorder>();
        for (var i = 0; i < 8; i++)
        {
            // The sphere is well inside the zone at x = -1, -0.5, 0, 0.5 and 1, but merely touches
            // it at -1.5 and 1.5. Whether touching counts is left open, which is why the stays are
            // checked as more than two and not as an exact number.
            mover.Transform.Position += new Vector3(0.5f, 0, 0);
            PhysicsScene.Steps(w, 1);
        }

        Assert.Equal(1, recorder.Count("enter", "Zone"));
        Assert.True(recorder.Count("stay", "Zone") > 2, string.Join(" ", recorder.Events));
        // InheritedRecorder declares no override itself, so equal lists show that the search for
        // overrides also looks at base classes.
        Assert.Equal(recorder.Events.Select(e => e[..e.IndexOf('@', StringComparison.Ordinal)]), inherited.Events);
        Assert.Equal(1, enters.Enters);
    }

    [Theory]
    [InlineData(typeof(ContactRecorder), true, true, true)]
    [InlineData(typeof(EnterCounter), true, false, false)]
    [InlineData(typeof(InheritedRecorder), true, true, false)]
    [InlineData(typeof(Rigidbody), false, false, false)]
    public void A_component_hears_the_callbacks_its_type_overrides(Type type, bool enter, bool stay, bool hit)
    {
        var w = new World();
        // The type is known only at run time, so the component is made by reflection; nonPublic
        // also admits a parameterless constructor that is not public.
        var component = new GameObject(w, "Listener").AddComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
        Assert.Equal(enter, component.Hears(ContactCallbacks.TriggerEnter));
        Assert.Equal(stay, component.Hears(ContactCallbacks.TriggerStay));
        Assert.Equal(hit, component.Hears(ContactCallbacks.CollisionEnter | ContactCallbacks.CollisionExit));
    }

    [Fact]
    public void A_listener_added_to_an_object_during_an_overlap_hears_the_next_stay_and_a_destroyed_one_hears_no_more()
    {
        var w = new World();
        var zone = PhysicsScene.Box(w, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var (_, moverRecorder) = KinematicProbe(w, Vector3.Zero, trigger: false);
        // The zone's object listens to nothing yet: it has heard stays that nobody took.
        PhysicsScene.Steps(w, 3);
        // Three steps should give one enter and two stays. The count is kept because the last
        // assertion measures from it.
        var stays = moverRecorder.Count("stay", "Zone");
        Assert.True(stays >= 2, string.Join(" ", moverRecorder.Events));

        var late = zone.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(w, 2);
        Assert.Equal(2, late.Count("stay", "Mover"));
        // Two events, both stays: a listener that arrives in the middle of an overlap gets no
        // enter made up for it.
        Assert.Equal(2, late.Events.Count);

        // Destroyed at the end of the frame: the step of that frame still reaches it, the later ones do not.
        w.Destroy(late);
        PhysicsScene.Steps(w, 1);
        var heard = late.Events.Count;
        PhysicsScene.Steps(w, 2);
        Assert.Equal(heard, late.Events.Count);
        // The five steps since the count was taken, 2 + 1 + 2, each add a stay for the mover.
        // Adding and destroying a listener on the zone must not restart or interrupt the contact.
        Assert.Equal(stays + 5, moverRecorder.Count("stay", "Zone"));
    }
}
