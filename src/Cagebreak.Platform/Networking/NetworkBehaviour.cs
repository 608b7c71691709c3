using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// A component that hears the network client's notifications while it is enabled: implement any of the
/// callback interfaces and they are registered in <see cref="OnEnable"/> and removed in <see cref="OnDisable"/>.
/// Derived classes that override either must call the base.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    NetworkView? _view;

    /// <summary>The network client of this component's world.</summary>
    public NetworkClient Network => World.Network();

    /// <summary>The network identity of this object (on it or on a parent), or null.</summary>
    public NetworkView? View => _view is { IsDestroyed: false } ? _view : _view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();

    /// <summary>Whether this client drives the object (true for an object without a network identity).</summary>
    public bool IsMine => View?.IsMine ?? true;

    protected internal override void OnEnable() => Network.AddCallbackTarget(this);

    protected internal override void OnDisable() => Network.RemoveCallbackTarget(this);
}
