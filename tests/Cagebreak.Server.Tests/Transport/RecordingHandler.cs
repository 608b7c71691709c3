/*
 * Collects transport callbacks into lists, so tests can compare deliveries after the run.
 */
using Cagebreak.Protocol.Transport;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>Keeps what a transport delivered, with the virtual time it arrived.</summary>
internal sealed class RecordingHandler(Func<TimeSpan> clock) : ITransportHandler
{
    public List<ConnectionId> Connected { get; } = [];
    public List<(int Value, Channel Channel, TimeSpan At)> Data { get; } = [];
    public List<(DisconnectCause Cause, byte[] Data)> Disconnected { get; } = [];

    public void OnConnected(ConnectionId connection) => Connected.Add(connection);

    /// <summary>
    /// Expects the four bytes of BitConverter.GetBytes; shorter data throws. The clock is read on
    /// delivery, not on sending.
    /// </summary>
    public void OnData(ConnectionId connection, ReadOnlySpan<byte> data, Channel channel) =>
        Data.Add((BitConverter.ToInt32(data), channel, clock()));

    /// <summary>
    /// A span cannot be kept in a list, so the bytes are copied.
    /// </summary>
    public void OnDisconnected(ConnectionId connection, DisconnectCause cause, ReadOnlySpan<byte> data) =>
        Disconnected.Add((cause, data.ToArray()));
}
