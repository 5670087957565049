namespace ReturnFire.Engine.Tweening;

/// <summary>The transform property a punch or shake moves.</summary>
internal enum PathChannel
{
    /// <summary>Local position, offsets in the parent's space (world units).</summary>
    LocalPosition,

    /// <summary>Local rotation, offsets as Euler angles in degrees turned about the object's own axes.</summary>
    LocalRotation,

    /// <summary>Local scale, offsets added to each axis.</summary>
    LocalScale,
}

/// <summary>
/// A punch or a shake: a path of N segments that leaves the start value, swings about it and comes
/// back to exactly the start. Each pass plays the whole path; a segment's own ease shapes it.
/// </summary>
/// <remarks>
/// N = max(2, ⌊vibrato · duration⌋). Segment i (from 0) ends at path fraction c(i); for lengthening
/// swings (punches, and shakes that fade out) segment i lasts 2(i + 1)/(N(N + 1)) of the pass, so
/// c(i) = (i + 1)(i + 2)/(N(N + 1)); otherwise every segment lasts 1/N.
/// Punch of P with elasticity e: target 0 is P; target i for 0 &lt; i &lt; N − 1 has size
/// s(i) = |P|(1 − i/N) along P, positive on even i and shrunk to −e·s(i) on odd i; the last target is 0.
/// Shake of S with randomness r: direction d(0) is random; d(i) is −d(i − 1) turned by a random angle
/// θ in [−r, r] towards a random direction perpendicular to it (the plane or line of the moving axes
/// confines both), target i = d(i) scaled by S and, when fading, by (N − i)/N; the last target is 0.
/// Draws, in order, from the host's seeded random source: the first direction, then per later swing
/// θ and (with two or more moving axes) the perpendicular direction.
/// </remarks>
internal sealed class PathTween : TweenInstance
{
    // Durations are decimals that floats hold a hair short (15 swings a second over 4.2 s come to
    // 62.999996); the count of swings must not lose one to that.
    private const float CountSlack = 1e-4f;

    private Transform transform = null!;
    private PathChannel channel;
    private bool shake;
    private Vec3 strength;
    private bool uniformStrength;
    private int vibrato;
    private float elasticity;
    private float randomness;
    private ShakeFade fade;

    private Vec3 startVector;
    private Quat startRotation;
    private Vec3[] targets = new Vec3[8];
    private float[] ends = new float[8];
    private int segments;

    internal void SetupPunch(Transform owner, PathChannel property, Vec3 punch, int swings, float elastic)
    {
        transform = owner;
        channel = property;
        shake = false;
        strength = punch;
        vibrato = swings;
        elasticity = elastic;
    }

    internal void SetupShake(Transform owner, PathChannel property, Vec3 size, bool uniform, int swings, float random, ShakeFade fading)
    {
        transform = owner;
        channel = property;
        shake = true;
        strength = size;
        uniformStrength = uniform;
        vibrato = swings;
        randomness = random;
        fade = fading;
    }

    /// <summary>The number of segments of a path of <paramref name="seconds"/> with <paramref name="swingsPerSecond"/>.</summary>
    internal static int SegmentCount(int swingsPerSecond, float seconds) =>
        Math.Max(2, (int)MathF.Floor(swingsPerSecond * seconds + CountSlack));

    protected override void ReadStart()
    {
        switch (channel)
        {
            case PathChannel.LocalPosition:
                startVector = transform.LocalPosition;
                break;
            case PathChannel.LocalRotation:
                startRotation = transform.LocalRotation;
                break;
            default:
                startVector = transform.LocalScale;
                break;
        }
        int n = SegmentCount(vibrato, duration);
        if (targets.Length < n)
        {
            targets = new Vec3[Math.Max(n, targets.Length * 2)];
            ends = new float[targets.Length];
        }
        segments = n;
        bool lengthen = !shake || fade == ShakeFade.Out;
        for (int i = 0; i < n; i++)
            ends[i] = lengthen ? (float)((i + 1) * (i + 2)) / (n * (n + 1)) : (float)(i + 1) / n;
        ends[n - 1] = 1f;
        if (shake)
            BuildShake(n);
        else
            BuildPunch(n);
        targets[n - 1] = Vec3.Zero;
    }

    private void BuildPunch(int n)
    {
        targets[0] = strength;
        for (int i = 1; i < n - 1; i++)
        {
            float size = 1f - (float)i / n;
            targets[i] = strength * ((i & 1) == 1 ? -elasticity * size : size);
        }
    }

    private void BuildShake(int n)
    {
        // A number strength moves every axis (even at size 0, so the draws do not depend on it);
        // a vector strength moves only its non-zero axes.
        var mask = uniformStrength ? Vec3.One
            : new Vec3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        int axes = (int)(mask.X + mask.Y + mask.Z);
        if (axes == 0)
        {
            for (int i = 0; i < n - 1; i++)
                targets[i] = Vec3.Zero;
            return;
        }
        var rng = system.Host.Rng;
        var d = RandomDirection(rng, mask);
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0)
            {
                float theta = rng.Range(-randomness, randomness) * MathX.Deg2Rad;
                var u = Vec3.Zero;
                if (axes >= 2)
                {
                    var w = RandomDirection(rng, mask);
                    u = MathX.SafeNormalize(w - Vec3.Dot(w, d) * d, Vec3.Zero);
                }
                d = MathX.SafeNormalize(-d * MathF.Cos(theta) + u * MathF.Sin(theta), -d);
            }
            float size = fade == ShakeFade.Out ? (float)(n - i) / n : 1f;
            targets[i] = d * strength * size;
        }
    }

    /// <summary>A random unit direction within the moving axes of <paramref name="mask"/>.</summary>
    private static Vec3 RandomDirection(Rng rng, Vec3 mask)
    {
        while (true)
        {
            var w = rng.OnUnitSphere() * mask;
            float sq = w.LengthSquared();
            if (sq > 1e-6f)
                return w / MathF.Sqrt(sq);
        }
    }

    internal override void WriteAt(int passIndex, float t)
    {
        float u = loopKind == LoopKind.Yoyo && (passIndex & 1) != 0 ? 1f - t : t;
        var offset = OffsetAt(u);
        switch (channel)
        {
            case PathChannel.LocalPosition:
                transform.LocalPosition = startVector + offset;
                break;
            case PathChannel.LocalRotation:
                transform.LocalRotation = offset == Vec3.Zero ? startRotation : startRotation * MathX.Euler(offset);
                break;
            default:
                transform.LocalScale = startVector + offset;
                break;
        }
    }

    /// <summary>The offset from the start at path fraction <paramref name="u"/>; exactly zero at both ends.</summary>
    private Vec3 OffsetAt(float u)
    {
        if (u <= 0f || u >= 1f)
            return Vec3.Zero;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (ends[mid] > u)
                hi = mid;
            else
                lo = mid + 1;
        }
        float from = lo == 0 ? 0f : ends[lo - 1];
        float local = (u - from) / (ends[lo] - from);
        var a = lo == 0 ? Vec3.Zero : targets[lo - 1];
        return a + (targets[lo] - a) * Shape(local);
    }

    protected override void ReleaseValues() => transform = null!;
}
