using System.Collections.Concurrent;
using System.Reflection;
using Cagebreak.Platform.Physics;

namespace Cagebreak.Platform.Scenes;

/// <summary>Contact callbacks, delivered by the world's physics after each fixed step.</summary>
public abstract partial class Component
{
    static readonly ConcurrentDictionary<Type, ContactCallbacks> CallbacksByType = new();
    ContactCallbacks _contactCallbacks;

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

    /// <summary>
    /// Whether this component's type overrides any of <paramref name="callbacks"/>. The ones it does not override do
    /// nothing, so delivery passes them by: a character standing in trigger volumes hears a stay per volume and step,
    /// and its object has a few dozen components of which one or none listens.
    /// </summary>
    internal bool Hears(ContactCallbacks callbacks) => (ContactCallbacks & callbacks) != 0;

    /// <summary>The contact callbacks this component's type overrides (with <see cref="ContactCallbacks.Known"/> set).</summary>
    internal ContactCallbacks ContactCallbacks
    {
        get
        {
            if (_contactCallbacks == ContactCallbacks.Unknown)
                _contactCallbacks = CallbacksByType.GetOrAdd(GetType(), OverriddenCallbacks);
            return _contactCallbacks;
        }
    }

    static ContactCallbacks OverriddenCallbacks(Type type)
    {
        var found = ContactCallbacks.Known;
        if (Overrides(type, nameof(OnTriggerEnter), typeof(Collider)))
            found |= ContactCallbacks.TriggerEnter;
        if (Overrides(type, nameof(OnTriggerStay), typeof(Collider)))
            found |= ContactCallbacks.TriggerStay;
        if (Overrides(type, nameof(OnTriggerExit), typeof(Collider)))
            found |= ContactCallbacks.TriggerExit;
        if (Overrides(type, nameof(OnCollisionEnter), typeof(Collision)))
            found |= ContactCallbacks.CollisionEnter;
        if (Overrides(type, nameof(OnCollisionExit), typeof(Collision)))
            found |= ContactCallbacks.CollisionExit;
        return found;
    }

    static bool Overrides(Type type, string name, Type parameter)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, binder: null, [parameter], modifiers: null);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}

/// <summary>The contact callbacks a component's type overrides.</summary>
[Flags]
internal enum ContactCallbacks : byte
{
    Unknown = 0,
    Known = 1,
    TriggerEnter = 2,
    TriggerStay = 4,
    TriggerExit = 8,
    CollisionEnter = 16,
    CollisionExit = 32,
}
