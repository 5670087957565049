namespace ReturnFire.Engine;

/// <summary>One source of a constraint and how much it counts.</summary>
public struct ConstraintSource
{
    public Transform? source;
    public float weight;

    public ConstraintSource(Transform source, float weight = 1f)
    {
        this.source = source;
        this.weight = weight;
    }
}

/// <summary>
/// Keeps its object at the weighted mean position of its sources plus an offset, on the chosen
/// axes, in the late phase of every frame (after per-frame moves, before the camera brain).
/// Disabled, it leaves the object where it is.
/// </summary>
public sealed class PositionConstraint : Behaviour
{
    public List<ConstraintSource> sources = new();

    /// <summary>World offset added to the sources' mean.</summary>
    public Vec3 translationOffset;

    /// <summary>0..1: how far the object is pulled onto the constrained position each frame.</summary>
    public float weight = 1f;

    public bool constrainX = true;
    public bool constrainY = true;
    public bool constrainZ = true;

    protected override void OnLateUpdate() => Apply();

    /// <summary>Applies the constraint now (also called every late phase).</summary>
    public void Apply()
    {
        if (!TryMean(out var mean))
            return;
        var target = mean + translationOffset;
        var current = Transform.Position;
        var blended = Vec3.Lerp(current, target, MathX.Clamp01(weight));
        Transform.Position = new Vec3(
            constrainX ? blended.X : current.X,
            constrainY ? blended.Y : current.Y,
            constrainZ ? blended.Z : current.Z);
    }

    private bool TryMean(out Vec3 mean)
    {
        mean = Vec3.Zero;
        float total = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.source is null || s.source.IsDestroyed || s.weight <= 0f)
                continue;
            mean += s.source.Position * s.weight;
            total += s.weight;
        }
        if (total <= 0f)
            return false;
        mean /= total;
        return true;
    }
}

/// <summary>
/// Turns its object to the weighted blend of its sources' rotations times an offset, in the late
/// phase of every frame. Disabled, it leaves the object as it is.
/// </summary>
public sealed class RotationConstraint : Behaviour
{
    public List<ConstraintSource> sources = new();

    /// <summary>Offset applied after the sources' blend, as Euler angles in degrees.</summary>
    public Vec3 rotationOffset;

    /// <summary>0..1: how far the object is turned onto the constrained rotation each frame.</summary>
    public float weight = 1f;

    protected override void OnLateUpdate() => Apply();

    public void Apply()
    {
        Quat blend = Quat.Identity;
        float total = 0f;
        bool any = false;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.source is null || s.source.IsDestroyed || s.weight <= 0f)
                continue;
            total += s.weight;
            // Running blend: each source pulls by its share of the weight seen so far.
            blend = any ? Quat.Slerp(blend, s.source.Rotation, s.weight / total) : s.source.Rotation;
            any = true;
        }
        if (!any)
            return;
        var target = blend * MathX.Euler(rotationOffset);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, target, MathX.Clamp01(weight));
    }
}
