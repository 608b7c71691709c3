using Cagebreak.Platform.Physics;

namespace Cagebreak.Platform.Scenes;

/// <summary>Contact callbacks, delivered by the world's physics after each fixed step.</summary>
public abstract partial class Component
{
    /// <summary>A trigger volume of this object (or of the other one) began to overlap <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Called once per fixed step, from the step after the enter, while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The overlap ended, or one of the two colliders was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid collider of this object began to touch another solid collider.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>The solid contact ended, or one of the two colliders was disabled or destroyed.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }
}
