using System.Numerics;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.Characters;

/// <summary>A test rig: rolls the body on the same object with the movement axes (a ball to try a level with).</summary>
public sealed class PlayerController : Component
{
    public float Speed;

    Rigidbody? _body;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (_body is null)
            return;
        var input = World.Input;
        var torque = new Vector3(input.GetAxis("Horizontal"), 0, input.GetAxis("Vertical")) * (Speed * World.Clock.DeltaTime);
        _body.AddTorque(torque);
    }
}
