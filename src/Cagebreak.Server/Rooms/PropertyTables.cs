using Cagebreak.Protocol;
using Cagebreak.Protocol.Codec;
using Cagebreak.Protocol.Messages;

namespace Cagebreak.Server.Rooms;

/// <summary>Compare-and-set and limits of room and player property tables.</summary>
internal static class PropertyTables
{
    /// <summary>Whether every expected key holds exactly its expected value (null: absent).</summary>
    public static bool Matches(Dictionary<string, object?> current, Dictionary<string, object?>? expected)
    {
        if (expected is null)
            return true;
        foreach (var (key, value) in expected)
        {
            current.TryGetValue(key, out var actual);
            if (!ValueComparer.ValuesEqual(actual, value))
                return false;
        }
        return true;
    }

    /// <summary>The table after the changes (null removes a key), or null when it would break the limits.</summary>
    public static Dictionary<string, object?>? Apply(Dictionary<string, object?> current, Dictionary<string, object?> changes, ProtocolLimits limits, PacketWriter scratch)
    {
        var result = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value is null)
                result.Remove(key);
            else
                result[key] = value;
        }
        return WithinLimits(result, limits, scratch) ? result : null;
    }

    public static bool WithinLimits(Dictionary<string, object?> table, ProtocolLimits limits, PacketWriter scratch)
    {
        if (table.Count > limits.MaxPropertyCount)
            return false;
        scratch.Reset();
        ValueCodec.WriteTable(scratch, table);
        return scratch.Length <= limits.MaxPropertyTableBytes;
    }

    /// <summary>Whether a client may write these keys itself (the service's own keys are refused, but for the team code).</summary>
    public static bool ClientMayWrite(Dictionary<string, object?> changes, bool playerTable)
    {
        foreach (var (key, value) in changes)
        {
            if (!WellKnownKeys.IsReserved(key))
                continue;
            if (!playerTable || key != WellKnownKeys.Team || value is not (null or byte))
                return false;
        }
        return true;
    }
}
