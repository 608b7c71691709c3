/*
 * Supplies sample values, either as a plain array or wrapped as xUnit theory data; both are built
 * anew on each call, so a changed array cannot leak into another test.
 */
using System.Numerics;
using Cagebreak.Protocol.Codec;

namespace Cagebreak.Server.Tests.Support;

/// <summary>Values of every type the wire carries.</summary>
public static class Samples
{
    public static TheoryData<object?> Values() => new(List());

    /// <summary>
    /// The number two appears as int, float and double, so a lost type shows up.
    /// </summary>
    public static object?[] List() =>
    [
        null, true, false, (byte)7, (short)-3, 42, 2, -1, 2.0f, 3.5f, float.NaN, 2.0, 1e300, long.MinValue,
        "", "hello", "héllo wörld ✓", new string('x', 300),
        new byte[] { 1, 2, 3 }, Array.Empty<byte>(), new[] { 1, -2, 3 }, new[] { 1.5f, 2f }, new string?[] { "a", null, "" },
        new object?[] { 42, 3.5f, true, "hello", new Vector3(1, 2, 3) },
        new object?[] { new object?[] { 1, new object?[] { 2f } }, null },
        new Vector2(1, -1), new Vector3(0.5f, 1, -2), new Quaternion(0, 0.7071f, 0, 0.7071f), new PlayerRef(3),
        new Dictionary<string, object?> { ["MaxPlayers"] = 7f, ["Mode"] = 2, ["name"] = "x", ["nested"] = new Dictionary<string, object?> { ["a"] = (byte)1 } },
    ];
}
