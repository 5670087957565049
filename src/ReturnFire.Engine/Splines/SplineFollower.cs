namespace ReturnFire.Engine.Splines;

/// <summary>
/// Carries its object along a <see cref="Spline"/> at <see cref="FollowSpeed"/> world units per second
/// (steady on curves), turning it to look along the path with the path's normal up, and reports how far
/// it is as <see cref="Percent"/>. It stops at either end.
/// </summary>
/// <remarks>
/// It moves in its per-frame call by the frame's scaled time, while it is enabled and
/// <see cref="Follow"/> is set. Setting <see cref="Percent"/> places the object at once, moving or not.
/// It starts at <see cref="StartPosition"/> unless its percent was set before its first frame.
/// </remarks>
public sealed class SplineFollower : Behaviour
{
    private Spline? spline;
    private double percent;
    private double startPosition;
    private bool percentSet;
    private SplineSample result;

    /// <summary>The path followed; null leaves the object where it is.</summary>
    public Spline? Spline
    {
        get => spline;
        set
        {
            spline = value;
            Place();
        }
    }

    /// <summary>World units per second along the path; negative runs back toward the start.</summary>
    public float FollowSpeed { get; set; }

    /// <summary>Whether the follower moves each frame (it also stands still while disabled).</summary>
    public bool Follow { get; set; } = true;

    /// <summary>
    /// A path fraction that a forward move starting at or below it ends on instead of stepping over,
    /// however long the frame; NaN (the default) for none. Setting <see cref="Percent"/> is not limited.
    /// </summary>
    public double StopAt { get; set; } = double.NaN;

    /// <summary>Whether the object is turned along the path as well as moved.</summary>
    public bool ApplyRotation { get; set; } = true;

    /// <summary>The fraction of the path where the follower starts, 0..1.</summary>
    public double StartPosition
    {
        get => startPosition;
        set => startPosition = Clamp(value);
    }

    /// <summary>How far along the path the follower is, 0..1; setting it moves the object there now.</summary>
    public double Percent
    {
        get => percent;
        set
        {
            percent = Clamp(value);
            percentSet = true;
            Place();
        }
    }

    /// <summary>The path where the follower stands, as of its last move.</summary>
    public SplineSample Result => result;

    /// <summary>Raised once on arriving at the end it runs toward (1 going forward, 0 going back).</summary>
    public event Action<SplineFollower>? EndReached;

    /// <summary>Goes back to <see cref="StartPosition"/>.</summary>
    public void Restart() => Percent = startPosition;

    /// <summary>Places the object again at its percent, after the path changed.</summary>
    public void Rebuild() => Place();

    public void RebuildImmediate() => Place();

    protected override void OnStart()
    {
        if (!percentSet)
            percent = startPosition;
        Place();
    }

    protected override void OnUpdate()
    {
        if (!Follow || spline is null || spline.PointCount < 2 || FollowSpeed == 0f)
            return;
        float total = spline.Length;
        if (total <= 0f)
            return;
        double before = percent;
        double next = percent + FollowSpeed * (double)Time.DeltaTime / total;
        if (FollowSpeed > 0f && percent <= StopAt && next > StopAt)
            next = StopAt;
        percent = Clamp(next);
        Place();
        bool arrived = FollowSpeed > 0f ? before < 1.0 && percent >= 1.0 : before > 0.0 && percent <= 0.0;
        if (arrived)
            EndReached?.Invoke(this);
    }

    private void Place()
    {
        if (spline is null || spline.PointCount == 0 || OwnerOrNull is null)
            return;
        result = spline.Evaluate(percent);
        if (ApplyRotation)
            Transform.SetPositionAndRotation(result.Position, result.Rotation);
        else
            Transform.Position = result.Position;
    }

    private static double Clamp(double value)
    {
        if (double.IsNaN(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "A path fraction must be a number.");
        return value < 0.0 ? 0.0 : value > 1.0 ? 1.0 : value;
    }
}
