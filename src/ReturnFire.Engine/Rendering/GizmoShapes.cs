namespace ReturnFire.Engine.Rendering;

/// <summary>
/// Outlines drawn as one line strip each (a <see cref="LineRenderer"/>'s points): rings, arrows
/// and box edges for editor handles and markers. Each writes into the caller's span and returns
/// how many points it wrote; a span too short is an error, never a silent cut.
/// </summary>
public static class GizmoShapes
{
    /// <summary>Points of a closed ring: <paramref name="segments"/> + 1 (the first repeated last).</summary>
    public static int CirclePointCount(int segments) => Math.Max(3, segments) + 1;

    /// <summary>A horizontal ring of <paramref name="radius"/> world units round <paramref name="centre"/>,
    /// starting at +X and turning towards +Z, closed.</summary>
    public static int Circle(Span<Vec3> into, Vec3 centre, float radius, int segments = 48)
    {
        int n = Math.Max(3, segments);
        Need(into, n + 1);
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Tau * (i % n) / n;
            into[i] = centre + new Vec3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
        }
        return n + 1;
    }

    /// <summary>Points of <see cref="Arrow"/>.</summary>
    public const int ArrowPointCount = 5;

    /// <summary>A flat arrow from <paramref name="from"/> to <paramref name="to"/> with a head of
    /// <paramref name="headLength"/> world units, its barbs in the plane that holds <paramref name="up"/>'s normal.</summary>
    public static int Arrow(Span<Vec3> into, Vec3 from, Vec3 to, float headLength, Vec3 up)
    {
        Need(into, ArrowPointCount);
        var along = MathX.SafeNormalize(to - from, Vec3.UnitZ);
        var side = Vec3.Cross(up, along);
        side = side.LengthSquared() < 1e-8f ? Vec3.Cross(Vec3.UnitX, along) : Vec3.Normalize(side);
        var back = to - along * headLength;
        into[0] = from;
        into[1] = to;
        into[2] = back + side * (headLength * 0.5f);
        into[3] = to;
        into[4] = back - side * (headLength * 0.5f);
        return ArrowPointCount;
    }

    /// <summary>Points of <see cref="BoxEdges"/>.</summary>
    public const int BoxPointCount = 16;

    /// <summary>The twelve edges of <paramref name="box"/> as one strip (some edges walked twice).</summary>
    public static int BoxEdges(Span<Vec3> into, in Bounds box)
    {
        Need(into, BoxPointCount);
        var a = box.Min;
        var b = box.Max;
        // Bottom loop, up, top loop with a dip down at each of the other three corners.
        ReadOnlySpan<byte> corners = [0, 1, 3, 2, 0, 4, 5, 1, 5, 7, 3, 7, 6, 2, 6, 4];
        for (int i = 0; i < corners.Length; i++)
        {
            int c = corners[i];
            into[i] = new Vec3((c & 1) != 0 ? b.X : a.X, (c & 4) != 0 ? b.Y : a.Y, (c & 2) != 0 ? b.Z : a.Z);
        }
        return BoxPointCount;
    }

    private static void Need(Span<Vec3> into, int count)
    {
        if (into.Length < count)
            throw new ArgumentException($"needs room for {count} points, has {into.Length}", nameof(into));
    }
}
