namespace ReturnFire.Engine.Splines;

/// <summary>
/// Finds the point of a <see cref="Spline"/> nearest to its object: <see cref="Result"/> and
/// <see cref="Percent"/>. Refreshed every frame, and whenever they are read after the object or the
/// path moved, so a value read right after set-up is current.
/// </summary>
public sealed class SplineProjector : Behaviour
{
    private Spline? spline;
    private SplineSample result;
    private int projectedPose = -1;
    private int projectedVersion = -1;
    private int projectedSplinePose = -1;
    private Vec3 projectedPosition;

    /// <summary>The path projected onto; null gives an empty result.</summary>
    public Spline? Spline
    {
        get => spline;
        set
        {
            spline = value;
            projectedVersion = -1;
        }
    }

    /// <summary>The nearest point of the path to the object.</summary>
    public SplineSample Result
    {
        get
        {
            RefreshIfStale();
            return result;
        }
    }

    /// <summary>The path fraction of <see cref="Result"/>.</summary>
    public double Percent => Result.Percent;

    /// <summary>Projects now, whatever has changed.</summary>
    public void Project()
    {
        if (spline is null || spline.PointCount == 0)
        {
            result = default;
            return;
        }
        var t = Transform;
        projectedPosition = t.Position;
        projectedPose = t.poseVersion;
        result = spline.Project(projectedPosition);
        projectedVersion = spline.version;
        projectedSplinePose = SplinePose();
    }

    public void RebuildImmediate() => Project();

    protected override void OnUpdate() => RefreshIfStale();

    private void RefreshIfStale()
    {
        if (spline is null)
        {
            result = default;
            return;
        }
        // A changed path rebuilds here, which moves its version on.
        spline.Rebuild(onlyIfChanged: true);
        var t = Transform;
        int splinePose = SplinePose();
        if (spline.version == projectedVersion && splinePose == projectedSplinePose)
        {
            if (t.poseVersion == projectedPose)
                return;
            // Rewritten in place (bodies at rest are): no need to search the path again.
            if (t.Position == projectedPosition)
            {
                projectedPose = t.poseVersion;
                return;
            }
        }
        Project();
    }

    private int SplinePose() => spline!.Space == SplineSpace.Local ? spline.Transform.poseVersion : 0;
}
