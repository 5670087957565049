using System.Numerics;

namespace ReturnFire.Engine;

/// <summary>
/// The seeded source of all gameplay randomness: xoshiro128** seeded through SplitMix64. A seed
/// gives the same sequence in every process, on every machine and .NET version: the generator is
/// integer arithmetic, and the geometric draws use only rejection sampling and square roots (both
/// exactly rounded by IEEE 754), never sine or cosine, whose last bits vary between runtimes.
/// Not thread-safe; gameplay draws happen on the main thread.
/// </summary>
public sealed class Rng
{
    /// <summary>Squared length below which a point is too close to the centre to give a direction.</summary>
    private const float MinRadiusSquared = 1e-6f;

    private uint s0, s1, s2, s3;

    public Rng(ulong seed) => Reset(seed);

    /// <summary>The seed given to the constructor or the latest <see cref="Reset"/>.</summary>
    public ulong Seed { get; private set; }

    /// <summary>A digest of where the sequence stands: two generators that made the same draws from
    /// the same seed give the same digest (replays compare it frame by frame).</summary>
    public ulong StateDigest => ((ulong)s0 << 32 | s1) ^ ((ulong)s2 << 32 | s3) * 0x9E3779B97F4A7C15UL;

    /// <summary>Restarts the sequence that <paramref name="seed"/> gives.</summary>
    public void Reset(ulong seed)
    {
        Seed = seed;
        ulong x = seed;
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        // SplitMix64's output step is a bijection and a and b come from different counters, so the
        // two cannot both be zero: the all-zero state xoshiro must avoid never arises.
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
    }

    /// <summary>32 uniformly random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5u, 7) * 9u;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>), every value
    /// equally likely, for spans up to the whole int range; <paramref name="minInclusive"/> when
    /// <paramref name="maxExclusive"/> ≤ <paramref name="minInclusive"/>. Takes at least one draw
    /// even for an empty range, so a list that empties does not shift the draws that follow.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        uint x = NextUInt();
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Multiply-and-reject: the high word of x·span is uniform once the few low words that
        // would overrepresent some values are redrawn.
        ulong m = (ulong)x * span;
        if ((uint)m < span)
        {
            uint threshold = (0u - span) % span;
            while ((uint)m < threshold)
                m = (ulong)NextUInt() * span;
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>
    /// A float between the bounds, both included; the bounds may come in either order. Resolution
    /// is about 2⁻²⁴ of the span.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) => Remap(minInclusive, maxInclusive, Value());

    /// <summary>A float in [0, 1], both ends included, in steps of 1/(2²⁴ − 1).</summary>
    public float Value() => UnitInclusive(NextUInt());

    /// <summary>A double in [0, 1): 0 included, 1 excluded, in steps of 2⁻⁵³. Takes two draws.</summary>
    public double NextDouble()
    {
        ulong hi = NextUInt();
        ulong lo = NextUInt();
        return UnitExclusive((hi << 32) | lo);
    }

    /// <summary>A point uniformly distributed over the unit disc, length ≤ 1.</summary>
    public Vec2 InsideUnitCircle()
    {
        while (true)
        {
            float x = SignedUnit(), y = SignedUnit();
            if (x * x + y * y <= 1f)
                return new Vec2(x, y);
        }
    }

    /// <summary>A point uniformly distributed through the unit ball, length ≤ 1.</summary>
    public Vec3 InsideUnitSphere()
    {
        while (true)
        {
            float x = SignedUnit(), y = SignedUnit(), z = SignedUnit();
            if (x * x + y * y + z * z <= 1f)
                return new Vec3(x, y, z);
        }
    }

    /// <summary>A direction uniformly distributed over the unit sphere, length 1 to float rounding.</summary>
    public Vec3 OnUnitSphere()
    {
        while (true)
        {
            float x = SignedUnit(), y = SignedUnit(), z = SignedUnit();
            float sq = x * x + y * y + z * z;
            // Points near the centre would normalise with little precision; they are as rare as they are useless.
            if (sq <= 1f && sq > MinRadiusSquared)
            {
                float inv = 1f / MathF.Sqrt(sq);
                return new Vec3(x * inv, y * inv, z * inv);
            }
        }
    }

    /// <summary>
    /// A rotation uniformly distributed over all rotations, as a unit quaternion. Uses two points
    /// in the unit disc to pick a uniform point of the 4-sphere without trigonometry.
    /// </summary>
    public Quat Rotation()
    {
        float x1, y1, sq1;
        do
        {
            x1 = SignedUnit();
            y1 = SignedUnit();
            sq1 = x1 * x1 + y1 * y1;
        }
        while (sq1 >= 1f);

        float x2, y2, sq2;
        do
        {
            x2 = SignedUnit();
            y2 = SignedUnit();
            sq2 = x2 * x2 + y2 * y2;
        }
        while (sq2 >= 1f || sq2 <= MinRadiusSquared);

        float k = MathF.Sqrt((1f - sq1) / sq2);
        float z = x2 * k, w = y2 * k;
        // Scalar sums in a fixed order: a vector length may sum its lanes differently per CPU.
        float inv = 1f / MathF.Sqrt(x1 * x1 + y1 * y1 + z * z + w * w);
        return new Quat(x1 * inv, y1 * inv, z * inv, w * inv);
    }

    /// <summary>
    /// True with probability <paramref name="p"/>: never for p ≤ 0 (or NaN), always for p ≥ 1.
    /// Always advances the sequence by one draw, whatever p is.
    /// </summary>
    public bool Chance(float p) => Hit(NextUInt(), p);

    /// <summary>Puts the list in a uniformly random order, in place.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Puts the span in a uniformly random order, in place; the same draws as the list overload.</summary>
    public void Shuffle<T>(Span<T> span)
    {
        for (int i = span.Length - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (span[i], span[j]) = (span[j], span[i]);
        }
    }

    /// <summary>A float in [−1, 1) in steps of 2⁻²³, exact.</summary>
    private float SignedUnit() => ((int)NextUInt() >> 8) * (1f / (1 << 23));

    /// <summary>The top 24 bits over 2²⁴ − 1: 0 and 1 are both exact results.</summary>
    internal static float UnitInclusive(uint bits) => (bits >> 8) / 16777215f;

    /// <summary>The top 24 bits as a float in [0, 1) below p: a p of 0 never hits and a p of 1 always does.</summary>
    internal static bool Hit(uint bits, float p) => (bits >> 8) * (1f / (1 << 24)) < p;

    internal static double UnitExclusive(ulong bits) => (bits >> 11) * (1.0 / (1UL << 53));

    /// <summary>
    /// Mixes the bounds rather than adding a scaled span, so u = 0 and u = 1 give the bounds exactly
    /// and spans wider than float's range do not overflow; the clamp removes rounding past either end.
    /// </summary>
    internal static float Remap(float a, float b, float u)
    {
        float v = a * (1f - u) + b * u;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return v < lo ? lo : v > hi ? hi : v;
    }

    private static ulong SplitMix64(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
