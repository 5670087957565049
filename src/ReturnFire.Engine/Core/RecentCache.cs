namespace ReturnFire.Engine;

/// <summary>
/// Keeps the values made for the last <see cref="Capacity"/> keys asked for; asking for another
/// key drops the one asked for longest ago. For caches whose keys are endless (a random build per
/// enemy), where keeping every value made would grow without end. Safe to use from several threads.
/// </summary>
internal sealed class RecentCache<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> byKey = new();
    private readonly LinkedList<(TKey Key, TValue Value)> byUse = new();
    private readonly Func<TKey, TValue> make;
    private readonly Lock gate = new();

    /// <param name="capacity">Keys kept, at least 1.</param>
    /// <param name="make">Makes the value of a key not kept; called outside any lock.</param>
    public RecentCache(int capacity, Func<TKey, TValue> make)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        this.make = make;
    }

    public int Capacity { get; }

    /// <summary>Keys kept now, at most <see cref="Capacity"/>.</summary>
    public int Count
    {
        get
        {
            lock (gate)
                return byKey.Count;
        }
    }

    /// <summary>The value of <paramref name="key"/>: the kept one, or a new one that is then kept.</summary>
    public TValue Get(TKey key)
    {
        lock (gate)
        {
            if (byKey.TryGetValue(key, out var kept))
            {
                byUse.Remove(kept);
                byUse.AddFirst(kept);
                return kept.Value.Value;
            }
        }
        var value = make(key);
        lock (gate)
        {
            // Another thread may have made it meanwhile: the first one kept is everyone's.
            if (byKey.TryGetValue(key, out var kept))
                return kept.Value.Value;
            var node = byUse.AddFirst((key, value));
            byKey.Add(key, node);
            if (byKey.Count > Capacity)
            {
                var oldest = byUse.Last!;
                byUse.RemoveLast();
                byKey.Remove(oldest.Value.Key);
            }
            return value;
        }
    }
}
