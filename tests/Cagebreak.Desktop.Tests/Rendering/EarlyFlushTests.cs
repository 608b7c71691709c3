/*
 * Checks where EarlyFlush.Before splits a run of draws by asking it about each index from 0
 * through count; splits fall at multiples of a quarter of count rounded up, so 158 gives 40, 80
 * and 120.
 */
using Cagebreak.Desktop.Rendering;

namespace Cagebreak.Desktop.Tests.Rendering;

public sealed class EarlyFlushTests
{
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new int[0])]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(8, new[] { 2, 4, 6 })]
    [InlineData(10, new[] { 3, 6, 9 })]
    [InlineData(158, new[] { 40, 80, 120 })]
    public void The_opaque_draws_are_handed_over_in_at_most_four_near_equal_parts_never_before_the_first(int count, int[] before)
    {
        var handed = Enumerable.Range(0, count + 1).Where(i => EarlyFlush.Before(i, count)).ToArray();

        Assert.Equal(before, handed);
        Assert.True(handed.Length < EarlyFlush.Parts);
    }
}
