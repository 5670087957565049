/*
 * Sorts a span where it lies, ordering items only through the comparer passed in. Sort sets a
 * budget of partition rounds and hands over to IntroSort, which splits the span around a pivot
 * until a run is short enough for InsertionSort, or passes the run to HeapSort once the budget is
 * spent. Slices view the same memory, so sorted parts need no merging.
 */
namespace ReturnFire.Engine.Rendering;

/// <summary>
/// An in-place sort over spans with a struct comparer that allocates nothing (the framework's span
/// sort boxes its comparer). Introsort: quicksort with a median of three, insertion sort for short
/// runs, heapsort past a depth limit. Not stable.
/// </summary>
public static class FrameSort
{
    private const int InsertionLimit = 16;

    public static void Sort<T, TComparer>(Span<T> items, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        if (items.Length < 2)
            return;
        // Twice the floor of log2 of the length: 1000 items have 22 leading zeros, so 2 * (31 -
        // 22) = 18 rounds.
        int depth = 2 * (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)items.Length));
        IntroSort(items, comparer, depth);
    }

    private static void IntroSort<T, TComparer>(Span<T> items, TComparer c, int depth) where TComparer : struct, IComparer<T>
    {
        while (items.Length > InsertionLimit)
        {
            if (depth == 0)
            {
                HeapSort(items, c);
                return;
            }
            depth--;
            int p = Partition(items, c);
            // Recurse into the smaller side, loop over the larger, so the stack stays shallow.
            if (p < items.Length - p)
            {
                IntroSort(items[..p], c, depth);
                // The pivot at p is already in its final place, so both sides leave it out and
                // each round shrinks the work.
                items = items[(p + 1)..];
            }
            else
            {
                IntroSort(items[(p + 1)..], c, depth);
                items = items[..p];
            }
        }
        InsertionSort(items, c);
    }

    /// <summary>
    /// Needs at least three items; IntroSort only passes more than InsertionLimit.
    /// </summary>
    private static int Partition<T, TComparer>(Span<T> a, TComparer c) where TComparer : struct, IComparer<T>
    {
        int hi = a.Length - 1, mid = hi / 2;
        if (c.Compare(a[mid], a[0]) < 0)
            Swap(a, mid, 0);
        if (c.Compare(a[hi], a[0]) < 0)
            Swap(a, hi, 0);
        if (c.Compare(a[hi], a[mid]) < 0)
            Swap(a, hi, mid);
        // With a[0] no greater than the pivot and the pivot parked at hi - 1, both scans below
        // stop inside the span without index checks.
        Swap(a, mid, hi - 1);
        var pivot = a[hi - 1];
        int i = 0, j = hi - 1;
        while (true)
        {
            // Stops on equal items too, so runs of duplicates split near the middle.
            while (c.Compare(a[++i], pivot) < 0)
            {
            }
            while (c.Compare(pivot, a[--j]) < 0)
            {
            }
            if (i >= j)
                break;
            Swap(a, i, j);
        }
        Swap(a, i, hi - 1);
        return i;
    }

    private static void InsertionSort<T, TComparer>(Span<T> a, TComparer c) where TComparer : struct, IComparer<T>
    {
        for (int i = 1; i < a.Length; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && c.Compare(x, a[j]) < 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = x;
        }
    }

    private static void HeapSort<T, TComparer>(Span<T> a, TComparer c) where TComparer : struct, IComparer<T>
    {
        int n = a.Length;
        // Starts at the last parent: for 17 items that is 7, with children 15 and 16.
        for (int i = n / 2 - 1; i >= 0; i--)
            SiftDown(a, i, n, c);
        for (int end = n - 1; end > 0; end--)
        {
            Swap(a, 0, end);
            SiftDown(a, 0, end, c);
        }
    }

    /// <summary>
    /// Expects both subtrees under i to be heaps already; n keeps the sorted tail out.
    /// </summary>
    private static void SiftDown<T, TComparer>(Span<T> a, int i, int n, TComparer c) where TComparer : struct, IComparer<T>
    {
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n)
                return;
            if (child + 1 < n && c.Compare(a[child], a[child + 1]) < 0)
                child++;
            if (c.Compare(a[i], a[child]) >= 0)
                return;
            Swap(a, i, child);
            i = child;
        }
    }

    private static void Swap<T>(Span<T> a, int i, int j) => (a[i], a[j]) = (a[j], a[i]);
}
