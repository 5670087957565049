/*
 * Samples the followed object's local position each frame while emitting is on, and appends it to
 * the line once it has moved far enough from lastPosition. OnStart must find the line first, since
 * adding, resetting and truncating do nothing without it.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Players;

/// <summary>Records a followed object's local path into the line renderer on its own object.</summary>
public class TrailRenderer_Local : Behaviour
{
    public Transform? objToFollow;
    public float distIncrement = 0.1f;
    public bool limitTrailLength;
    public int maxPositions = 10;
    public bool emitting;
    public LineRenderer? myLine;
    public Vec3 lastPosition;

    private Vec3[] buffer = new Vec3[64];

    protected override void OnStart()
    {
        myLine = GetComponent<LineRenderer>();
        // Recorded points are local positions, so the line must not read them as world
        // coordinates.
        if (myLine is not null)
            myLine.useWorldSpace = false;
        Reset();
    }

    public void Reset()
    {
        if (myLine is null)
            return;
        myLine.PositionCount = 0;
        if (objToFollow is not null)
            AddPoint(objToFollow.LocalPosition);
    }

    public void AddPoint(Vec3 newPoint)
    {
        if (myLine is null)
            return;
        // The count comes from the line itself, so recording continues correctly after other code
        // empties it.
        int n = myLine.PositionCount + 1;
        myLine.PositionCount = n;
        myLine.SetPosition(n - 1, newPoint);
        if (limitTrailLength && n > maxPositions)
            TruncatePositions(maxPositions);
        lastPosition = newPoint;
    }

    /// <summary>Keeps the last <paramref name="newLength"/> points in their order.</summary>
    public void TruncatePositions(int newLength)
    {
        if (myLine is null)
            return;
        int n = myLine.PositionCount;
        if (newLength >= n)
            return;
        // Grows at least twofold: 65 points turn 64 slots into 128.
        if (buffer.Length < n)
            buffer = new Vec3[Math.Max(n, buffer.Length * 2)];
        // Copied out before the count shrinks, because the points to keep sit at the tail: with 11
        // points and a limit of 10, indices 1 to 10 move to 0 to 9.
        myLine.GetPositions(buffer);
        myLine.PositionCount = newLength;
        myLine.SetPositions(buffer.AsSpan(n - newLength, newLength));
    }

    protected override void OnUpdate()
    {
        if (!emitting || objToFollow is null)
            return;
        var p = objToFollow.LocalPosition;
        // One point per frame at most, so a fast move leaves one long segment.
        if (Vec3.Distance(p, lastPosition) > distIncrement)
            AddPoint(p);
    }
}
