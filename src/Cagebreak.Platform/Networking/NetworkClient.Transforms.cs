using System.Numerics;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;

namespace Cagebreak.Platform.Networking;

/// <summary>The transform synchronisers: sending what this client controls, showing what others do.</summary>
public sealed partial class NetworkClient
{
    /// <summary>States per second the controller sends.</summary>
    public const int TransformSendRate = 15;

    const double KeyframeInterval = 1.0;

    readonly List<NetworkTransform> _transforms = [];
    readonly List<TransformState> _outgoing = [];
    double _sendAccumulator;

    internal void AddTransform(NetworkTransform transform)
    {
        if (!_transforms.Contains(transform))
            _transforms.Add(transform);
    }

    internal void RemoveTransform(NetworkTransform transform) => _transforms.Remove(transform);

    void ApplyRemoteTransforms()
    {
        if (_transforms.Count == 0 || CurrentRoom is null)
            return;
        var now = Time;
        foreach (var transform in _transforms)
        {
            if (transform.View is { IsRegistered: true } view)
                transform.Apply(now, view.IsMine);
        }
    }

    void SendTransformStates()
    {
        if (CurrentRoom is null)
            return;
        var interval = 1.0 / TransformSendRate;
        _sendAccumulator += World.Clock.UnscaledDeltaTime;
        if (_sendAccumulator + 1e-9 < interval)
            return;
        // One send per tick even after a long frame: states are snapshots, catching up would only repeat them.
        _sendAccumulator = Math.Min(_sendAccumulator - interval, interval);
        var now = Time;
        foreach (var transform in _transforms)
        {
            if (transform.View is not { IsRegistered: true, IsMine: true } view || !transform.IsActiveAndEnabled)
                continue;
            var position = transform.Transform.Position;
            var rotation = transform.Transform.Rotation;
            var moved = !transform.HasSent
                || Vector3.DistanceSquared(position, transform.LastSentPosition) > NetworkTransform.PositionEpsilon * NetworkTransform.PositionEpsilon
                || MathF.Abs(Quaternion.Dot(rotation, transform.LastSentRotation)) < NetworkTransform.RotationEpsilon;
            var teleport = transform.TeleportsToSend > 0;
            // After the last move one more state goes out, so the copies see it stop instead of running on.
            var due = moved || teleport || transform.MovedLastSend || now - transform.LastSendTime >= KeyframeInterval;
            if (!due)
                continue;
            if (teleport)
                transform.TeleportsToSend--;
            transform.MovedLastSend = moved;
            transform.HasSent = true;
            transform.LastSentPosition = position;
            transform.LastSentRotation = rotation;
            transform.LastSendTime = now;
            _outgoing.Add(new TransformState(view.ViewId, position, rotation, teleport));
        }
        var batch = Limits.MaxTransformStatesPerBatch;
        for (var start = 0; start < _outgoing.Count; start += batch)
        {
            var count = Math.Min(batch, _outgoing.Count - start);
            SendRaw(new TransformStates([.. _outgoing.GetRange(start, count)]), Channel.UnreliableSequenced);
        }
        _outgoing.Clear();
    }

    void OnTransformStates(TransformStatesRelay relay)
    {
        var now = Time;
        foreach (var state in relay.States)
        {
            if (!_views.TryGetValue(state.ViewId, out var view) || view.IsDestroyed || view.IsMine)
                continue;
            // The server checked the sender; a state from a controller that has just handed over is stale here.
            if (view.ControllerActorNr != relay.Sender)
                continue;
            foreach (var transform in view.GameObject.GetComponents<NetworkTransform>())
                transform.Receive(now, state.Position, state.Rotation, state.Teleport);
        }
    }
}
