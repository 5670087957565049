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
