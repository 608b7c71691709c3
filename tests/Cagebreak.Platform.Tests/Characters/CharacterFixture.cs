using System.Numerics;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Tests.Characters;

/// <summary>A world with scripted input, a 200 m ground whose top is at height 0, and builders for avatars and walls.</summary>
internal sealed class CharacterFixture
{
    public const float Frame = 1f / 60;
    public const float Radius = 0.35f;

    public readonly ScriptedInput Input = new() { ScreenSize = new Vector2(1280, 720) };
    public readonly World World;

    public CharacterFixture()
    {
        World = new World(new WorldOptions { Input = Input });
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
    }

    public PhysicsWorld Physics => World.Physics();

    public GameObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false, int layer = Layers.Default)
    {
        var o = new GameObject(World, name) { Layer = layer };
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>
    /// A ramp rising along +X at <paramref name="degrees"/>, whose top surface leaves the ground at x = <paramref name="startX"/>.
    /// </summary>
    public GameObject Ramp(float degrees, float startX, float length = 12, float thickness = 1, float width = 6)
    {
        var a = degrees * MathF.PI / 180;
        var centre = new Vector3(
            startX + (length / 2 * MathF.Cos(a)) + (thickness / 2 * MathF.Sin(a)),
            (length / 2 * MathF.Sin(a)) - (thickness / 2 * MathF.Cos(a)),
            0);
        return Box("Ramp", centre, new Vector3(length, thickness, width), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
    }

    /// <summary>A survivor-like avatar: body, 1.8 m capsule, motor and input, standing at <paramref name="feet"/> facing <paramref name="yaw"/> degrees.</summary>
    public ThirdPersonMotor Avatar(Vector3 feet, float yaw = 0, string name = "Avatar", bool withInput = true)
    {
        var o = new GameObject(World, name) { Layer = Layers.Player, Tag = "Player" };
        o.Transform.SetPositionAndRotation(feet, Angles.Euler(0, yaw, 0));
        World.Construct(() =>
        {
            o.AddComponent(new Rigidbody { Mass = 70 });
            o.AddComponent(new CapsuleCollider { Center = new Vector3(0, 0.9f, 0), Height = 1.8f, Radius = Radius });
            o.AddComponent<ThirdPersonMotor>();
            if (withInput)
                o.AddComponent<ThirdPersonInput>();
        });
        return o.GetComponent<ThirdPersonMotor>()!;
    }

    public ThirdPersonCamera FollowCamera()
    {
        var o = new GameObject(World, "Main Camera") { Tag = Tags.MainCamera };
        o.AddComponent<Camera>();
        return o.AddComponent<ThirdPersonCamera>();
    }

    public void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling((seconds / Frame) - 1e-3f);
        for (var i = 0; i < frames; i++)
            World.Tick(Frame);
    }

    /// <summary>Runs frame by frame and returns the largest value <paramref name="sample"/> took after each frame.</summary>
    public float RunAndTrackMax(float seconds, Func<float> sample)
    {
        var max = float.NegativeInfinity;
        var frames = (int)MathF.Ceiling((seconds / Frame) - 1e-3f);
        for (var i = 0; i < frames; i++)
        {
            World.Tick(Frame);
            max = MathF.Max(max, sample());
        }
        return max;
    }

    public void AssertNoErrors() =>
        Assert.DoesNotContain(World.Log.Entries, e => e.Level >= Diagnostics.LogLevel.Error);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>Stands in for the match HUD's look pad: whatever the test puts in <see cref="Value"/>.</summary>
internal sealed class FakeLookPad : Component, ILookInput
{
    public Vector2 Value;

    public Vector2 LookInput() => Value;
}

/// <summary>Counts the trigger contacts its object receives.</summary>
internal sealed class TriggerCounter : Component
{
    public readonly List<string> Entered = [];

    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
}
