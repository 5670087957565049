using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Splines;

namespace ReturnFire.Game.Levels;

/// <summary>
/// A jump over part of the course: a start trigger (tagged "JumpStart") on the path, a landing
/// point, and a marker on the path at the fraction where the walk resumes.
/// </summary>
public class Kob_JumpField : Behaviour
{
    public const string JumpStartTag = "JumpStart";

    /// <summary>Height of the arc: the player adds this times its arc curve upwards.</summary>
    public float jumpHeight = 6f;

    public Transform? trigger;

    /// <summary>Landing position and orientation.</summary>
    public Transform? endPoint;

    /// <summary>A marker on the level's path at <see cref="jumpEndPointPercent"/>.</summary>
    public SplineFollower? endPointFollower;

    public BoxCollider? boxCollider;

    /// <summary>Path fraction (0..1) where the walk resumes, as the designer set it.</summary>
    public float jumpEndPointPercent;

    /// <summary>The marker's path fraction read at creation: what the player lands on.</summary>
    public double endPointPercent;

    public Spline? splineComputer;

    protected override void OnCreate()
    {
        if (endPointFollower is not null)
            endPointPercent = endPointFollower.Percent;
    }

    public void SetEndPointPos(Vec3 pos)
    {
        if (endPoint is not null)
            endPoint.Position = pos;
    }

    public void SetTriggerPos(Vec3 pos)
    {
        if (trigger is not null)
            trigger.Position = pos;
    }

    /// <summary>Called by the level's template once the field's values are set: puts the marker on the level's path at
    /// <see cref="jumpEndPointPercent"/>. Outside a level and without a path it does nothing.</summary>
    public void OnValidate()
    {
        if (boxCollider is null || endPointFollower is null)
            return;
        var path = splineComputer ?? GetComponentInParent<Kob_Level>(Inactive.Include)?.spline;
        if (path is null)
            return;
        endPointFollower.Spline = path;
        endPointFollower.Percent = jumpEndPointPercent;
        endPointFollower.StartPosition = jumpEndPointPercent;
        endPointFollower.RebuildImmediate();
    }
}
