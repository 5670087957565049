namespace ReturnFire.Engine.Tests.Maths;

public class RngTests
{
    private const int Draws = 20_000;

    // Values from a separate implementation of the published SplitMix64 and xoshiro128** steps.
    // They pin the sequence for good: if they change, every recorded seed and replay changes.
    [Theory]
    [InlineData(0UL, new uint[] { 3737715805u, 2584255861u, 2876756834u, 3286328325u, 1553311962u, 1625202774u })]
    [InlineData(42UL, new uint[] { 1776835114u, 4165204688u, 17111135u, 2317295270u, 2792088233u, 2554630222u })]
    [InlineData(ulong.MaxValue, new uint[] { 477689756u, 2493998634u, 555695776u, 607808419u, 61340979u, 301466976u })]
    public void SequenceMatchesTheReferenceGenerator(ulong seed, uint[] expected)
    {
        var rng = new Rng(seed);

        var actual = new uint[expected.Length];
        for (int i = 0; i < actual.Length; i++)
            actual[i] = rng.NextUInt();

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_reset_restarts_it()
    {
        var a = new Rng(1234);
        var b = new Rng(1234);
        var other = new Rng(1235);

        string first = Trace(a);
        Assert.Equal(first, Trace(b));
        Assert.NotEqual(first, Trace(other));

        a.Reset(1234);
        Assert.Equal(first, Trace(a));
        other.Reset(1234);
        Assert.Equal(1234UL, other.Seed);
        Assert.Equal(first, Trace(other));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 7)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Range_int_never_returns_max_and_hits_every_value(int min, int max)
    {
        var rng = new Rng(7);
        var counts = new int[max - min];

        for (int i = 0; i < Draws; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }

        Assert.All(counts, c => Assert.True(c > 0));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Empty_int_range_returns_min_and_still_advances(int min, int max)
    {
        var rng = new Rng(3);
        var twin = new Rng(3);

        Assert.Equal(min, rng.Range(min, max));
        twin.NextUInt();
        Assert.Equal(twin.NextUInt(), rng.NextUInt());
    }

    [Fact]
    public void Range_int_covers_the_whole_int_range()
    {
        var rng = new Rng(11);
        int negatives = 0;

        for (int i = 0; i < Draws; i++)
        {
            if (rng.Range(int.MinValue, int.MaxValue) < 0)
                negatives++;
        }

        Assert.InRange(negatives / (double)Draws, 0.47, 0.53);
    }

    // A span of 3·2³⁰ leaves 2³⁰ of the 2³² raw values over; reducing modulo the span would make the
    // first third twice as likely as the rest (1/2 instead of 1/3).
    [Fact]
    public void Range_int_is_unbiased_for_a_span_that_does_not_divide_2_to_32()
    {
        var rng = new Rng(5);
        int firstThird = 0;

        for (int i = 0; i < Draws; i++)
        {
            if (rng.Range(int.MinValue, 1 << 30) < -(1 << 30))
                firstThird++;
        }

        Assert.InRange(firstThird / (double)Draws, 1 / 3.0 - 0.02, 1 / 3.0 + 0.02);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 3f)]
    [InlineData(3f, -2f)]
    [InlineData(5f, 5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    public void Range_float_stays_inside_both_bounds_and_reaches_them(float a, float b)
    {
        var rng = new Rng(9);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);

        for (int i = 0; i < Draws; i++)
            Assert.InRange(rng.Range(a, b), lo, hi);

        // The extreme unit values, 0 and 1, land on the bounds exactly.
        Assert.Equal(a, Rng.Remap(a, b, 0f));
        Assert.Equal(b, Rng.Remap(a, b, 1f));
    }

    [Fact]
    public void Unit_values_cover_their_documented_ends()
    {
        Assert.Equal(0f, Rng.UnitInclusive(0u));
        Assert.Equal(0f, Rng.UnitInclusive(255u));
        Assert.Equal(1f, Rng.UnitInclusive(uint.MaxValue));
        Assert.Equal(0.0, Rng.UnitExclusive(0UL));
        Assert.True(Rng.UnitExclusive(ulong.MaxValue) < 1.0);

        var rng = new Rng(13);
        double sum = 0;
        for (int i = 0; i < Draws; i++)
        {
            Assert.InRange(rng.Value(), 0f, 1f);
            double d = rng.NextDouble();
            Assert.True(d >= 0.0 && d < 1.0, $"NextDouble gave {d}");
            sum += d;
        }
        Assert.InRange(sum / Draws, 0.49, 0.51);
    }

    // Uniform over the disc, a quarter of the points lie within half the radius; over the ball an
    // eighth. A random direction times a random length would put half inside in both cases.
    [Fact]
    public void Inside_unit_circle_is_uniform_over_the_disc()
    {
        var rng = new Rng(17);
        int inner = 0;
        Vec2 sum = Vec2.Zero;

        for (int i = 0; i < Draws; i++)
        {
            Vec2 p = rng.InsideUnitCircle();
            Assert.True(p.Length() <= 1f, $"length {p.Length()}");
            if (p.Length() < 0.5f)
                inner++;
            sum += p;
        }

        Assert.InRange(inner / (double)Draws, 0.23, 0.27);
        Assert.True((sum / Draws).Length() < 0.02f);
    }

    [Fact]
    public void Inside_unit_sphere_is_uniform_through_the_ball()
    {
        var rng = new Rng(19);
        int inner = 0;
        Vec3 sum = Vec3.Zero;

        for (int i = 0; i < Draws; i++)
        {
            Vec3 p = rng.InsideUnitSphere();
            Assert.True(p.Length() <= 1f, $"length {p.Length()}");
            if (p.Length() < 0.5f)
                inner++;
            sum += p;
        }

        Assert.InRange(inner / (double)Draws, 0.11, 0.14);
        Assert.True((sum / Draws).Length() < 0.02f);
    }

    [Fact]
    public void On_unit_sphere_is_unit_length_and_uniform()
    {
        var rng = new Rng(23);
        var directions = new Vec3[Draws];

        for (int i = 0; i < Draws; i++)
        {
            directions[i] = rng.OnUnitSphere();
            Assert.InRange(directions[i].Length(), 1f - 1e-5f, 1f + 1e-5f);
        }

        AssertUniformOverTheSphere(directions);
    }

    // A uniform rotation turns forward to a uniform direction, and its angle θ has density
    // (1 − cos θ)/π, so |w| = cos(θ/2) < 0.5 for a share of √3/(2π) + 1/3 ≈ 0.609. Normalised
    // random quaternions or random Euler angles bunch forward near the poles; a uniform angle about
    // a uniform axis gives too few large turns (about 0.33).
    [Fact]
    public void Rotation_is_unit_and_uniform()
    {
        var rng = new Rng(29);
        var forwards = new Vec3[Draws];
        Vec3 sum = Vec3.Zero;
        int largeTurns = 0;

        for (int i = 0; i < Draws; i++)
        {
            Quat q = rng.Rotation();
            Assert.InRange(q.Length(), 1f - 1e-5f, 1f + 1e-5f);
            forwards[i] = Vec3.Transform(MathX.Forward, q);
            sum += forwards[i];
            if (MathF.Abs(q.W) < 0.5f)
                largeTurns++;
        }

        Assert.True((sum / Draws).Length() < 0.03f, $"mean forward {sum / Draws}");
        Assert.InRange(largeTurns / (double)Draws, 0.609 - 0.02, 0.609 + 0.02);
        AssertUniformOverTheSphere(forwards);
    }

    [Theory]
    [InlineData(-1f, 0.0)]
    [InlineData(0f, 0.0)]
    [InlineData(0.25f, 0.25)]
    [InlineData(0.5f, 0.5)]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 1.0)]
    [InlineData(float.NaN, 0.0)]
    public void Chance_hits_with_its_probability(float p, double expected)
    {
        var rng = new Rng(31);
        int hits = 0;

        for (int i = 0; i < Draws; i++)
        {
            if (rng.Chance(p))
                hits++;
        }

        double rate = hits / (double)Draws;
        if (expected is 0.0 or 1.0)
            Assert.Equal(expected, rate);
        else
            Assert.InRange(rate, expected - 0.015, expected + 0.015);
    }

    [Theory]
    [InlineData(0u, 0f, false)]
    [InlineData(0u, 1e-9f, true)]
    [InlineData(uint.MaxValue, 1f, true)]
    [InlineData(uint.MaxValue, 0.9999999f, false)]
    public void Chance_edges_of_the_raw_draw(uint bits, float p, bool expected)
    {
        Assert.Equal(expected, Rng.Hit(bits, p));
    }

    [Fact]
    public void Shuffle_is_a_deterministic_permutation_and_both_overloads_agree()
    {
        var list = new List<int>();
        for (int i = 0; i < 52; i++)
            list.Add(i);
        int[] array = list.ToArray();

        new Rng(37).Shuffle(list);
        new Rng(37).Shuffle(array.AsSpan());
        var again = new List<int>(list.Count);
        for (int i = 0; i < 52; i++)
            again.Add(i);
        new Rng(37).Shuffle(again);

        Assert.Equal(list, array);
        Assert.Equal(list, again);
        Assert.NotEqual(Enumerable.Range(0, 52), list);
        var sorted = new List<int>(list);
        sorted.Sort();
        Assert.Equal(Enumerable.Range(0, 52), sorted);
    }

    // Drawing j from the whole list instead of the unshuffled prefix makes some orders of three
    // come up 5/27 and others 4/27 of the time; drawing it below i gives only two orders.
    [Fact]
    public void Shuffle_gives_every_order_equally_often()
    {
        var rng = new Rng(41);
        var counts = new Dictionary<int, int>();
        Span<int> items = stackalloc int[3];

        for (int i = 0; i < Draws * 3; i++)
        {
            items[0] = 0;
            items[1] = 1;
            items[2] = 2;
            rng.Shuffle(items);
            int key = items[0] * 100 + items[1] * 10 + items[2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        Assert.Equal(6, counts.Count);
        foreach (int count in counts.Values)
            Assert.InRange(count / (Draws * 3.0), 1 / 6.0 - 0.01, 1 / 6.0 + 0.01);
    }

    [Fact]
    public void Shuffle_leaves_short_lists_alone()
    {
        var rng = new Rng(43);
        var empty = new List<string>();
        var single = new List<string> { "only" };

        rng.Shuffle(empty);
        rng.Shuffle(single);
        rng.Shuffle(Span<int>.Empty);

        Assert.Empty(empty);
        Assert.Equal(["only"], single);
    }

    [Fact]
    public void Draws_allocate_nothing()
    {
        var rng = new Rng(47);
        var list = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8 };
        Span<float> span = stackalloc float[8];
        float sink = Draw(rng, list, span);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            sink += Draw(rng, list, span);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
        Assert.True(float.IsFinite(sink));

        static float Draw(Rng rng, IList<int> list, Span<float> span)
        {
            rng.Shuffle(list);
            rng.Shuffle(span);
            return rng.Range(0, 10) + rng.Range(-1f, 1f) + rng.Value() + (float)rng.NextDouble()
                + rng.InsideUnitCircle().X + rng.InsideUnitSphere().Y + rng.OnUnitSphere().Z + rng.Rotation().W
                + (rng.Chance(0.5f) ? 1f : 0f);
        }
    }

    /// <summary>
    /// On a uniform sphere every coordinate is uniform over [−1, 1], so four equal bins per axis
    /// each hold a quarter of the directions; bunching at the poles or the cube's corners fails this.
    /// </summary>
    private static void AssertUniformOverTheSphere(Vec3[] directions)
    {
        var bins = new int[3, 4];
        foreach (Vec3 d in directions)
        {
            bins[0, Bin(d.X)]++;
            bins[1, Bin(d.Y)]++;
            bins[2, Bin(d.Z)]++;
        }

        for (int axis = 0; axis < 3; axis++)
        {
            for (int bin = 0; bin < 4; bin++)
                Assert.InRange(bins[axis, bin] / (double)directions.Length, 0.23, 0.27);
        }

        static int Bin(float c) => Math.Clamp((int)((c + 1f) * 2f), 0, 3);
    }

    /// <summary>A few draws of every kind, as text, so two generators can be compared in one assert.</summary>
    private static string Trace(Rng rng)
    {
        var parts = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            parts.Add($"{rng.NextUInt()} {rng.Range(-5, 5)} {rng.Range(0f, 10f):R} {rng.NextDouble():R} " +
                      $"{rng.OnUnitSphere()} {rng.Rotation()} {rng.Chance(0.5f)}");
        }
        return string.Join("|", parts);
    }
}
