using ReturnFire.Engine;
using ReturnFire.Engine.UI;

namespace ReturnFire.Desktop.Tests;

/// <summary>A convex four-cornered shape on screen, in view pixels, corners in order round it.</summary>
internal readonly record struct ScreenQuad(Vec2 A, Vec2 B, Vec2 C, Vec2 D)
{
    public Vec2 this[int i] => i switch { 0 => A, 1 => B, 2 => C, _ => D };

    /// <summary>A UI rectangle as drawn (turned, scaled, squashed), grown by <paramref name="margin"/> canvas units on every side.</summary>
    public static ScreenQuad Of(RectTransform rect, float margin)
    {
        var r = rect.Rect;
        var m = rect.Transform.LocalToWorldMatrix;
        Vec2 At(float x, float y)
        {
            var p = Vec3.Transform(new Vec3(x, y, 0f), m);
            return new Vec2(p.X, p.Y);
        }
        return new ScreenQuad(
            At(r.X - margin, r.Y - margin), At(r.X + r.Width + margin, r.Y - margin),
            At(r.X + r.Width + margin, r.Y + r.Height + margin), At(r.X - margin, r.Y + r.Height + margin));
    }

    /// <summary>Whether the two share area.</summary>
    public static bool Overlap(ScreenQuad p, ScreenQuad q) => MathX.ConvexOverlap(p.Corners(), q.Corners());

    public Vec2[] Corners() => [A, B, C, D];

    public override string ToString() => $"({A.X:0},{A.Y:0}) ({B.X:0},{B.Y:0}) ({C.X:0},{C.Y:0}) ({D.X:0},{D.Y:0})";
}

/// <summary>Convex shapes on screen, in view pixels, as corner lists in order round them.</summary>
internal static class ScreenPolygon
{
    /// <summary>Whether the two share area.</summary>
    public static bool Overlap(Vec2[] p, Vec2[] q) => MathX.ConvexOverlap(p, q);

    /// <summary>
    /// Cuts a shape given in clip space (w is the distance in front of the eye) at the near plane
    /// and maps what is left to view pixels, y down; empty when none of it is in front.
    /// </summary>
    public static Vec2[] ClipAndProject(ReadOnlySpan<Vec4> clip, float near, Vec2 view)
    {
        var kept = new List<Vec4>();
        for (int i = 0; i < clip.Length; i++)
        {
            var a = clip[i];
            var b = clip[(i + 1) % clip.Length];
            bool aIn = a.W > near, bIn = b.W > near;
            if (aIn)
                kept.Add(a);
            if (aIn != bIn)
                kept.Add(Vec4.Lerp(a, b, (near - a.W) / (b.W - a.W)));
        }
        var shape = new Vec2[kept.Count];
        for (int i = 0; i < kept.Count; i++)
        {
            var c = kept[i];
            shape[i] = new Vec2((c.X / c.W * 0.5f + 0.5f) * view.X, (0.5f - c.Y / c.W * 0.5f) * view.Y);
        }
        return shape;
    }
}
