using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Physics;

/// <summary>What a ray or sphere cast met first.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
