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
    double _lastStamp = double.NegativeInfinity;
    double _lastStampLocal;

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
        // The local clock, not network time: the playback follows the controller's stamps by itself, and the
        // network clock's own corrections would only add wobble.
        var now = LocalTime;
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
        if (_outgoing.Count == 0)
            return;
        var stamp = NextStamp(now);
        var batch = Limits.MaxTransformStatesPerBatch;
        for (var start = 0; start < _outgoing.Count; start += batch)
        {
            var count = Math.Min(batch, _outgoing.Count - start);
            SendRaw(new TransformStates([.. _outgoing.GetRange(start, count)], stamp), Channel.UnreliableSequenced);
        }
        _outgoing.Clear();
    }

    /// <summary>
    /// The send time for this batch: network time, but always later than the last batch's. Network time holds
    /// still while a backward correction of the clock estimate is worked off, and states stamped alike would
    /// be taken for repeats and dropped; so while it holds the stamps advance at half the local clock's pace,
    /// which keeps their order and lets network time catch them up.
    /// </summary>
    double NextStamp(double now)
    {
        var local = LocalTime;
        var floor = double.IsNegativeInfinity(_lastStamp) ? now : _lastStamp + Math.Max(1e-6, (local - _lastStampLocal) / 2);
        _lastStamp = Math.Max(now, floor);
        _lastStampLocal = local;
        return _lastStamp;
    }

    void OnTransformStates(TransformStatesRelay relay)
    {
        var now = LocalTime;
        foreach (var state in relay.States)
        {
            if (!_views.TryGetValue(state.ViewId, out var view) || view.IsDestroyed || view.IsMine)
                continue;
            // The server checked the sender; a state from a controller that has just handed over is stale here.
            if (view.ControllerActorNr != relay.Sender)
                continue;
            foreach (var transform in view.GameObject.GetComponents<NetworkTransform>())
                transform.Receive(relay.SentAt, now, state.Position, state.Rotation, state.Teleport);
        }
    }
}
