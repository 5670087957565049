/*
 * Checks that a bounded cache drops the key asked for longest ago, first on a bare two-entry cache
 * and then through the clip sets that HumanoidAnimations keeps per body build.
 */
using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Tests.Core;

public class RecentCacheTests
{
    [Fact]
    public void Only_the_keys_asked_for_last_are_kept_and_asking_again_counts_as_recent()
    {
        var made = new List<string>();
        var cache = new RecentCache<string, object>(2, key =>
        {
            made.Add(key);
            return new object();
        });
        var a = cache.Get("a");
        var b = cache.Get("b");
        Assert.Same(a, cache.Get("a"));   // now the most recent: "c" must push out "b"
        cache.Get("c");

        Assert.Equal(2, cache.Count);
        Assert.Same(a, cache.Get("a"));
        Assert.NotSame(b, cache.Get("b"));
        // The second "b" shows the eviction: its factory ran again, while the repeated requests
        // for "a" added nothing.
        Assert.Equal(new[] { "a", "b", "c", "b" }, made);
    }

    [Fact]
    public void A_game_of_random_builds_keeps_a_bounded_number_of_clip_sets_and_shares_a_repeated_one()
    {
        var rng = new Random(3);
        for (int i = 0; i < HumanoidAnimations.KeptClipSets * 3; i++)
            HumanoidAnimations.Clips(new HumanoidProportions { Height = 1.5f + (float)rng.NextDouble() * 0.5f });
        Assert.InRange(HumanoidAnimations.KeptClipSetCount, 1, HumanoidAnimations.KeptClipSets);

        var build = new HumanoidProportions { Height = 1.9f, HeadSize = 1.3f };
        // The `with` expression passes a copy with equal values, so the shared result must be
        // found by value.
        Assert.Same(HumanoidAnimations.Clips(build), HumanoidAnimations.Clips(build with { }));
    }
}
