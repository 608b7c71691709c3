using System.Reflection;
using Jitter2.Collision;

namespace Cagebreak.Platform.Physics;

/// <summary>
/// Keeps the physics engine's table of candidate pairs sized to the pairs it holds. The engine walks every slot of
/// that table at the start of each step, and never gives it fewer than 16,384 slots: a world of this game holds tens of
/// pairs, so the step spent most of its broad phase reading empty slots (a headless match ticks four worlds
/// a frame). The table is an open-addressing hash set that the engine rehashes into any power-of-two size it is
/// given, and grows again by itself when it fills past half; the size changes neither the pairs it holds nor what a
/// step does with them (their order in the table already differs from process to process, with the runtime's
/// hash seed, and the solver orders its work by itself). The table and its resize are not public, so they are
/// reached by name; with an engine that names them otherwise <see cref="Available"/> is false and the table is
/// left as the engine keeps it.
/// </summary>
internal static class CandidatePairTable
{
    /// <summary>
    /// The fewest slots kept. The engine looks over 1/128 of the table per step for pairs to drop, so a table of at
    /// least 128 slots keeps that pruning going; 1,024 lets it look at eight a step.
    /// </summary>
    public const int MinimumSlots = 1024;

    static readonly FieldInfo? TableField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    static readonly MethodInfo? ResizeMethod = TableField?.FieldType.GetMethod(
        "Resize", BindingFlags.Instance | BindingFlags.NonPublic, binder: null, [typeof(int)], modifiers: null);

    /// <summary>Whether this engine's table can be resized (the names it is reached by are there).</summary>
    public static bool Available => ResizeMethod is not null;

    /// <summary>The size the table should have for <paramref name="pairs"/> pairs: a quarter full at most, never under <see cref="MinimumSlots"/>.</summary>
    public static int SlotsFor(int pairs)
    {
        var slots = MinimumSlots;
        while (slots < pairs * 4L && slots < (1 << 30))
            slots *= 2;
        return slots;
    }

    /// <summary>Shrinks the table of <paramref name="tree"/> when it is larger than its pairs need; returns whether it did.</summary>
    public static bool Fit(DynamicTree tree)
    {
        if (ResizeMethod is null)
            return false;
        var (size, count) = tree.HashSetInfo;
        var slots = SlotsFor(count);
        if (size <= slots)
            return false;
        ResizeMethod.Invoke(TableField!.GetValue(tree), [slots]);
        return true;
    }
}
