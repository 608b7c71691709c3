using System.Collections;

namespace Cagebreak.Protocol.Codec;

/// <summary>
/// Equality of payload values by exact type and content: 2 (int) differs from 2f, arrays and
/// dictionaries compare element by element. Used for compare-and-set of properties.
/// </summary>
public static class ValueComparer
{
    /// <summary>Whether <paramref name="a"/> and <paramref name="b"/> are the same value of the same type.</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        if (a is null || b is null)
            return a is null && b is null;
        if (a.GetType() != b.GetType())
            return false;
        switch (a)
        {
            case IDictionary<string, object?> ta:
                {
                    var tb = (IDictionary<string, object?>)b;
                    if (ta.Count != tb.Count)
                        return false;
                    foreach (var (key, value) in ta)
                    {
                        if (!tb.TryGetValue(key, out var other) || !ValuesEqual(value, other))
                            return false;
                    }
                    return true;
                }
            case Array aa:
                {
                    var ab = (Array)b;
                    if (aa.Length != ab.Length)
                        return false;
                    IList la = aa, lb = ab;
                    for (var i = 0; i < la.Count; i++)
                    {
                        if (!ValuesEqual(la[i], lb[i]))
                            return false;
                    }
                    return true;
                }
            default:
                return a.Equals(b);
        }
    }
}
