/*
 * Checks FrameSort.Sort, which sorts a span in place by a given comparer, against Array.Sort and
 * known sequences. Lengths run from empty to thousands, with many or few distinct values.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class FrameSortTests
{
    private readonly struct Ascending : IComparer<int>
    {
        public int Compare(int a, int b) => a.CompareTo(b);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(16, 2)]
    [InlineData(17, 3)]
    [InlineData(1000, 1000)]
    [InlineData(5000, 4)]
    public void Sorts_like_the_framework_sort_for_short_long_and_repetitive_input(int length, int distinctValues)
    {
        // The fixed seed gives the same input on each run, so a failure can be repeated.
        var rng = new Rng(7);
        var items = new int[length];
        for (int i = 0; i < length; i++)
            items[i] = rng.Range(0, distinctValues);
        // Copied before sorting, because FrameSort overwrites items.
        var expected = (int[])items.Clone();
        Array.Sort(expected);

        FrameSort.Sort(items.AsSpan(), new Ascending());

        Assert.Equal(expected, items);
    }

    [Fact]
    public void Already_sorted_and_reversed_input_stay_correct()
    {
        var up = Enumerable.Range(0, 3000).ToArray();
        // Copied into an array of its own before either one is sorted.
        var down = up.Reverse().ToArray();

        FrameSort.Sort(up.AsSpan(), new Ascending());
        FrameSort.Sort(down.AsSpan(), new Ascending());

        Assert.Equal(Enumerable.Range(0, 3000), up);
        Assert.Equal(Enumerable.Range(0, 3000), down);
    }
}
