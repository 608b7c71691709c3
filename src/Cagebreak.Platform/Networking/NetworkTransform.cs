using System.Numerics;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Networking;

/// <summary>
/// Replicates an object's position and rotation from the client that controls it to everybody else. The
/// controller sends 15 times a second, only what changed plus one state after it stops and a keyframe
/// every second, each batch stamped with its network time; the other copies play the path back on that
/// timeline, <see cref="InterpolationDelay"/> behind the newest state the link delivers, so uneven arrival
/// does not show as uneven motion. They briefly carry on when states stop coming, and jump on a
/// <see cref="Teleport(Vector3, Quaternion)"/>.
/// </summary>
public sealed class NetworkTransform : Component
{
    internal const float PositionEpsilon = 0.0005f;
    internal const float RotationEpsilon = 0.99999f;
    const int TeleportRepeats = 2;

    readonly TransformBuffer _buffer = new();
    NetworkView? _view;
    NetworkClient? _client;
    bool _wasMine;

    /// <summary>How far behind the newest state the link delivers the copies show the object, in seconds of the controller's timeline.</summary>
    public double InterpolationDelay { get; set; } = 0.1;

    /// <summary>The longest the copies carry on past the newest state, in seconds.</summary>
    public double MaxExtrapolation { get; set; } = 0.2;

    /// <summary>The view this synchroniser belongs to.</summary>
    public NetworkView? View => _view is { IsDestroyed: false } ? _view : _view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();

    internal Vector3 LastSentPosition { get; set; }
    internal Quaternion LastSentRotation { get; set; } = Quaternion.Identity;
    internal bool HasSent { get; set; }
    internal bool MovedLastSend { get; set; }
    internal double LastSendTime { get; set; } = double.NegativeInfinity;
    internal int TeleportsToSend { get; set; }

    /// <summary>States received and not yet passed.</summary>
    internal int BufferedStates => _buffer.Count;

    /// <summary>
    /// On the controlling client: puts the object at <paramref name="position"/> and <paramref name="rotation"/>
    /// and tells the copies to jump there instead of gliding.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Teleport();
    }

    /// <summary>On the controlling client: the copies jump to the object's current place instead of gliding.</summary>
    public void Teleport()
    {
        if (View is { IsMine: false })
        {
            World.Log.Warning($"{GameObject.Name}: only the controlling client teleports an object.");
            return;
        }
        TeleportsToSend = TeleportRepeats + 1;
    }

    protected internal override void OnEnable()
    {
        _client = World.Network();
        _client.AddTransform(this);
    }

    protected internal override void OnDisable() => _client?.RemoveTransform(this);

    /// <summary>Files a state the controller took at <paramref name="sentAt"/> (its network time) that arrived at <paramref name="arrivedLocal"/> (this client's clock).</summary>
    internal void Receive(double sentAt, double arrivedLocal, Vector3 position, Quaternion rotation, bool teleport) =>
        _buffer.Add(new TransformBuffer.Entry(sentAt, position, rotation, teleport), arrivedLocal);

    /// <summary>Shows the received path at <paramref name="local"/> (this client's clock) on a copy; forgets it on the controller.</summary>
    internal void Apply(double local, bool mine)
    {
        if (mine)
        {
            if (!_wasMine)
                _buffer.Clear();
            _wasMine = true;
            return;
        }
        if (_wasMine)
        {
            _wasMine = false;
            HasSent = false;
        }
        if (_buffer.Sample(local, InterpolationDelay, MaxExtrapolation, out var position, out var rotation))
            Transform.SetPositionAndRotation(position, rotation);
    }
}
