namespace ReturnFire.Engine.Tweening;

/// <summary>The arithmetic a value tween needs of its value type. Implemented by small structs so each
/// value type gets its own specialised, inlined code.</summary>
internal interface IValueMath<T> where T : struct
{
    /// <summary>The value a fraction <paramref name="f"/> of the way from a to b; f may leave [0, 1] (overshooting eases).</summary>
    static abstract T Mix(in T a, in T b, float f);

    /// <summary>A relative end: <paramref name="by"/> applied on top of <paramref name="start"/>.</summary>
    static abstract T Add(in T start, in T by);

    /// <summary>Where pass <paramref name="k"/> of an incremental loop starts: the change from start to end applied k times.</summary>
    static abstract T Repeat(in T start, in T end, int k);

    /// <summary>The size of the change, for speed-based tweens: units, or degrees for rotations.</summary>
    static abstract float Distance(in T a, in T b);

    /// <summary>The start moved by whole turns to lie within 180° of the end, per angle (Euler tweens only).</summary>
    static abstract T NearestAngles(in T start, in T end);
}

internal struct FloatMath : IValueMath<float>
{
    public static float Mix(in float a, in float b, float f) => a + (b - a) * f;
    public static float Add(in float start, in float by) => start + by;
    public static float Repeat(in float start, in float end, int k) => start + (end - start) * k;
    public static float Distance(in float a, in float b) => MathF.Abs(b - a);
    public static float NearestAngles(in float start, in float end) => NearestAngle(start, end);

    /// <summary>The angle equal to <paramref name="start"/> modulo 360° that lies within 180° of <paramref name="end"/>.</summary>
    public static float NearestAngle(float start, float end) => end - MathX.DeltaAngle(start, end);
}

internal struct Vec2Math : IValueMath<Vec2>
{
    public static Vec2 Mix(in Vec2 a, in Vec2 b, float f) => a + (b - a) * f;
    public static Vec2 Add(in Vec2 start, in Vec2 by) => start + by;
    public static Vec2 Repeat(in Vec2 start, in Vec2 end, int k) => start + (end - start) * k;
    public static float Distance(in Vec2 a, in Vec2 b) => Vec2.Distance(a, b);
    public static Vec2 NearestAngles(in Vec2 start, in Vec2 end) =>
        new(FloatMath.NearestAngle(start.X, end.X), FloatMath.NearestAngle(start.Y, end.Y));
}

internal struct Vec3Math : IValueMath<Vec3>
{
    public static Vec3 Mix(in Vec3 a, in Vec3 b, float f) => a + (b - a) * f;
    public static Vec3 Add(in Vec3 start, in Vec3 by) => start + by;
    public static Vec3 Repeat(in Vec3 start, in Vec3 end, int k) => start + (end - start) * k;
    public static float Distance(in Vec3 a, in Vec3 b) => Vec3.Distance(a, b);
    public static Vec3 NearestAngles(in Vec3 start, in Vec3 end) =>
        new(FloatMath.NearestAngle(start.X, end.X), FloatMath.NearestAngle(start.Y, end.Y), FloatMath.NearestAngle(start.Z, end.Z));
}

internal struct Vec4Math : IValueMath<Vec4>
{
    public static Vec4 Mix(in Vec4 a, in Vec4 b, float f) => a + (b - a) * f;
    public static Vec4 Add(in Vec4 start, in Vec4 by) => start + by;
    public static Vec4 Repeat(in Vec4 start, in Vec4 end, int k) => start + (end - start) * k;
    public static float Distance(in Vec4 a, in Vec4 b) => Vec4.Distance(a, b);
    public static Vec4 NearestAngles(in Vec4 start, in Vec4 end) => start;
}

internal struct ColorMath : IValueMath<Color>
{
    public static Color Mix(in Color a, in Color b, float f) => Color.LerpUnclamped(a, b, f);
    public static Color Add(in Color start, in Color by) => start + by;
    public static Color Repeat(in Color start, in Color end, int k) => start + (end - start) * k;
    public static float Distance(in Color a, in Color b) => Vec4.Distance(a.ToVec4(), b.ToVec4());
    public static Color NearestAngles(in Color start, in Color end) => start;
}

/// <summary>Rotations the shortest way: spherical interpolation of unit quaternions.</summary>
internal struct QuatMath : IValueMath<Quat>
{
    public static Quat Mix(in Quat a, in Quat b, float f) => Quat.Slerp(a, b, f);

    /// <summary>Turns by <paramref name="by"/> about the rotated object's own axes.</summary>
    public static Quat Add(in Quat start, in Quat by) => Quat.Normalize(start * by);

    /// <summary>start·δᵏ with δ = start⁻¹·end, the per-pass turn taken the short way (its angle ≤ 180°).</summary>
    public static Quat Repeat(in Quat start, in Quat end, int k)
    {
        if (k == 0)
            return start;
        var delta = Quat.Normalize(Quat.Inverse(start) * end);
        if (delta.W < 0f)
            delta = -delta;
        float half = MathF.Acos(MathX.Clamp(delta.W, -1f, 1f));
        float sinHalf = MathF.Sin(half);
        if (sinHalf < 1e-6f)
            return start;
        var axis = new Vec3(delta.X, delta.Y, delta.Z) / sinHalf;
        return Quat.Normalize(start * Quat.CreateFromAxisAngle(axis, 2f * half * k));
    }

    public static float Distance(in Quat a, in Quat b) => MathX.Angle(a, b);
    public static Quat NearestAngles(in Quat start, in Quat end) => start;
}
