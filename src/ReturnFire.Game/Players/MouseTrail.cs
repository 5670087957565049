/*
 * Draws a line behind the pointer with two cooperating behaviours. On a press the controller
 * clears the line, places the head and sets the recorder's emitting flag; while the pointer is
 * held it keeps moving the head, and the recorder adds that object's local position whenever it
 * has travelled far enough. On release the flag drops and the line's end colours fade, while its
 * points stay until the next press. This relies on wiring: both behaviours must reach the same
 * LineRenderer, and objectToMove and objToFollow must be the same object.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Game.Players;

/// <summary>
/// The finger's trail on screen: its head follows the pointer at a fixed depth in front of the
/// camera; a point recorder turns the head's path into a line that fades after the release. It
/// reads the pointer whether or not a level is being played.
/// </summary>
public class MouseTrailController : Behaviour
{
    /// <summary>Depth in front of the camera at which the head follows the finger, in world units.</summary>
    public float distFromCam = 1f;

    public TrailRenderer_Local? trailRendererLocal;
    public Transform? objectToMove;
    public Gradient swipeColor = Gradient.TwoColors(Color.White, new Color(0.6f, 0.95f, 1f));
    public Gradient fadeColor = Gradient.TwoColors(Color.White.WithAlpha(0f), new Color(0.6f, 0.95f, 1f, 0f));
    public LineRenderer? lineRenderer;
    public Camera? mainCam;
    /// <summary>
    /// Gradient ends sampled once at creation, so changing the gradients afterwards does not change
    /// the fade.
    /// </summary>
    public (Color Start, Color End) lineRendererColor2;
    public (Color Start, Color End) lineRendererColorFaded2;

    protected override void OnCreate()
    {
        lineRenderer = GetComponentInChildren<LineRenderer>(Inactive.Include);
        mainCam = Camera.Main;
        if (trailRendererLocal is not null)
            trailRendererLocal.emitting = false;
        lineRendererColor2 = (swipeColor.Evaluate(0f), swipeColor.Evaluate(1f));
        lineRendererColorFaded2 = (fadeColor.Evaluate(0f), fadeColor.Evaluate(1f));
    }

    protected override void OnUpdate()
    {
        var input = Input;
        mainCam ??= Camera.Main;
        if (input.PointerDown)
        {
            if (lineRenderer is not null)
            {
                // A fade from the previous release may still be running and would keep overwriting
                // the colours set here.
                Tween.Kill(lineRenderer);
                lineRenderer.ColorGradient = swipeColor;
                lineRenderer.PositionCount = 0;
            }
            MoveHead();
            if (trailRendererLocal is not null)
                trailRendererLocal.emitting = true;
        }
        else if (input.PointerHeld)
        {
            MoveHead();
        }
        // Not part of the chain above, so a press and release seen in one frame still stops
        // recording and starts the fade.
        if (input.PointerUp)
        {
            if (trailRendererLocal is not null)
                trailRendererLocal.emitting = false;
            if (lineRenderer is not null)
            {
                Tween.Kill(lineRenderer);
                lineRenderer.StartColor = lineRendererColor2.Start;
                lineRenderer.EndColor = lineRendererColor2.End;
                Tween.To(lineRenderer, static l => l.StartColor, static (l, c) => l.StartColor = c, lineRendererColorFaded2.Start, 0.25f);
                Tween.To(lineRenderer, static l => l.EndColor, static (l, c) => l.EndColor = c, lineRendererColorFaded2.End, 0.25f);
            }
        }
    }

    private void MoveHead()
    {
        if (objectToMove is null || mainCam is null)
            return;
        var p = Input.PointerPosition;
        objectToMove.Position = mainCam.ScreenToWorldPoint(new Vec3(p.X, p.Y, distFromCam));
    }
}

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
        // Recorded points are local positions, so the line must read them in local space too.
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
        // Doubling keeps reallocations rare as the trail grows: 65 points take the buffer from 64
        // to 128.
        if (buffer.Length < n)
            buffer = new Vec3[Math.Max(n, buffer.Length * 2)];
        // Copied before the count shrinks, since the points to keep sit at the tail. With 11
        // points and newLength 10 the slice starts at index 1: point 0 goes and the newest stays
        // last.
        myLine.GetPositions(buffer);
        myLine.PositionCount = newLength;
        myLine.SetPositions(buffer.AsSpan(n - newLength, newLength));
    }

    protected override void OnUpdate()
    {
        if (!emitting || objToFollow is null)
            return;
        var p = objToFollow.LocalPosition;
        // One point at most per frame: a jump of 0.5 with an increment of 0.1 adds a single point,
        // joined by a straight segment.
        if (Vec3.Distance(p, lastPosition) > distIncrement)
            AddPoint(p);
    }
}
