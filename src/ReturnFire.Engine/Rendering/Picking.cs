namespace ReturnFire.Engine.Rendering;

/// <summary>
/// What a ray from the camera through the pointer meets: boxes (a renderer's world bounds, or the
/// bounds of a whole object tree) and horizontal ground planes. Distances are world units along the
/// ray; nothing here allocates.
/// </summary>
public static class Picking
{
    /// <summary>Where <paramref name="ray"/> enters <paramref name="box"/>: 0 when it starts inside;
    /// false when it misses or the box lies wholly behind.</summary>
    public static bool Hits(in Ray ray, in Bounds box, out float distance)
    {
        float near = 0f, far = float.PositiveInfinity;
        var min = box.Min;
        var max = box.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Axis(ray.Origin, axis), d = Axis(ray.Direction, axis);
            float lo = Axis(min, axis), hi = Axis(max, axis);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far)
            {
                distance = 0f;
                return false;
            }
        }
        distance = near;
        return true;
    }

    /// <summary>The index of the nearest of <paramref name="boxes"/> the ray enters, or −1.</summary>
    public static int Nearest(in Ray ray, ReadOnlySpan<Bounds> boxes, out float distance)
    {
        int best = -1;
        distance = float.PositiveInfinity;
        for (int i = 0; i < boxes.Length; i++)
        {
            if (Hits(ray, boxes[i], out float d) && d < distance)
            {
                distance = d;
                best = i;
            }
        }
        if (best < 0)
            distance = 0f;
        return best;
    }

    /// <summary>Where the ray crosses the horizontal plane at <paramref name="height"/>; false when it
    /// runs level with it or points away from it.</summary>
    public static bool OnGround(in Ray ray, float height, out Vec3 point)
    {
        if (ray.IntersectPlane(new Vec3(0f, height, 0f), Vec3.UnitY, out float d))
        {
            point = ray.GetPoint(d);
            point.Y = height;
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>
    /// The world box around every switched-on mesh renderer in <paramref name="root"/>'s tree, root
    /// included; false when the tree draws none. <paramref name="scratch"/> is the caller's list to
    /// gather into (cleared here), so repeated picking makes no garbage.
    /// </summary>
    public static bool TreeBounds(GameObject root, List<MeshRenderer> scratch, out Bounds bounds)
    {
        scratch.Clear();
        root.GetComponentsInChildren(scratch);
        bounds = default;
        bool any = false;
        for (int i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (r.Mesh is null || !r.IsActiveAndEnabled)
                continue;
            var b = r.Bounds;
            if (!any)
                bounds = b;
            else
                bounds.Encapsulate(b);
            any = true;
        }
        return any;
    }

    private static float Axis(Vec3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
