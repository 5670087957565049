using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.UI;

/// <summary>
/// The dotted line of the stroke lesson, laid over the living enemies of the group the character
/// stands at, and the gesture hand that traces it. Each enemy is crossed where the stroke's own ray
/// meets its body: the guide starts high on the leftmost enemy, runs through every enemy's middle
/// and ends low on the rightmost one, so a stroke drawn along it begins and ends on enemies (one
/// held bullet goes to the stroke's start) and crosses every one of them, whatever the view's size.
/// </summary>
public class StrokeGuide : Behaviour
{
    /// <summary>Enemies beyond this many on screen are left off the line.</summary>
    public const int MaxTargets = 16;

    public Kob_Player? player;

    /// <summary>The gesture prompt's animator; the guide shows while it plays <see cref="sweepState"/>.</summary>
    public Animator? gestures;
    public string sweepState = "OmniDirectional";

    /// <summary>Share of the gesture's loop spent tracing the line; the rest lifts the hand back to its start.</summary>
    public float sweepShare = 1.3f / 1.8f;

    /// <summary>The gesture prompt's group: the guide counts as shown only while it is faded in.</summary>
    public CanvasGroup? group;

    /// <summary>Parent of the dots, switched off while there is nothing to lay the line over.</summary>
    public GameObject? dotsRoot;
    public List<Transform> dots = new();

    /// <summary>The least distance between two dots, in canvas units.</summary>
    public float minDotGap = 48f;

    /// <summary>The gesture hand; its pivot is the fingertip.</summary>
    public Transform? hand;

    /// <summary>How far from the middle of an enemy's body the line begins and ends, as shares of
    /// the body's half height and radius: from the shoulders to the knees, inside the body, so the
    /// stroke's first and last points land on it.</summary>
    public float endHeightShare = 0.8f;
    public float endSideShare = 0.3f;

    /// <summary>The living enemies' middles on screen, left to right: x, y and their index in the group.</summary>
    private readonly List<Vec3> onScreen = new(MaxTargets);
    private readonly List<Vec2> path = new(MaxTargets + 2);

    /// <summary>There are living enemies on screen to lay the line over.</summary>
    public bool HasTargets { get; private set; }

    /// <summary>The line is up and readable: over enemies, in the sweep gesture, faded in.</summary>
    public bool IsShowing => HasTargets && InSweep && (group is null || group.Alpha >= 0.99f);

    private bool InSweep => gestures is null || gestures.ActiveStateName == sweepState;

    /// <summary>Where the dots are drawn, in view pixels, in drawing order.</summary>
    public void GetDrawnPoints(List<Vec2> into)
    {
        into.Clear();
        for (int i = 0; i < dots.Count; i++)
        {
            if (!dots[i].GameObject.ActiveSelf)
                continue;
            var p = dots[i].Position;
            into.Add(new Vec2(p.X, p.Y));
        }
    }

    protected override void OnLateUpdate()
    {
        HasTargets = BuildPath();
        bool lay = HasTargets && InSweep;
        if (dotsRoot is not null && dotsRoot.ActiveSelf != lay)
            dotsRoot.SetActive(lay);
        if (!lay)
            return;

        float length = PathLength();
        // A short line (one enemy, far away) shows fewer dots rather than a crowded string.
        float gap = minDotGap * Host.Screen.Height / Canvas.ReferenceResolution.Y;
        int shown = Math.Clamp((int)(length / MathF.Max(gap, 1e-3f)) + 1, Math.Min(2, dots.Count), dots.Count);
        for (int i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            bool on = i < shown;
            if (dot.GameObject.ActiveSelf != on)
                dot.GameObject.SetActive(on);
            if (on)
                Place(dot, PointAlong(length * i / Math.Max(1, shown - 1)));
        }
        if (hand is not null && gestures is not null)
        {
            float phase = MathX.Repeat(gestures.NormalizedTime, 1f);
            float along = phase < sweepShare ? phase / sweepShare : 1f - (phase - sweepShare) / (1f - sweepShare);
            Place(hand, PointAlong(length * along));
        }
    }

    /// <summary>The line's corners in view pixels: the first enemy's upper body, every enemy's
    /// middle from left to right, the last enemy's lower body. False without an enemy on screen.</summary>
    private bool BuildPath()
    {
        var p = player;
        var cam = p?.mainCam;
        var blocker = p?._currentBlocker;
        path.Clear();
        onScreen.Clear();
        if (p is null || cam is null || blocker is null)
            return false;
        var enemies = blocker.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var v = enemies[i];
            if (!v.alive || v.IsDestroyed || !v.GameObject.ActiveInHierarchy)
                continue;
            var body = v.GetComponent<Collider>();
            if (body is null)
                continue;
            var s = cam.WorldToScreenPoint(body.Bounds.Center);
            if (s.Z <= 0f || onScreen.Count == MaxTargets)
                continue;
            // Sorted by screen x as they come: a handful of enemies, and no comparer to allocate.
            int at = onScreen.Count;
            while (at > 0 && onScreen[at - 1].X > s.X)
                at--;
            onScreen.Insert(at, new Vec3(s.X, s.Y, i));
        }
        if (onScreen.Count == 0)
            return false;

        var first = enemies[(int)onScreen[0].Z];
        var last = enemies[(int)onScreen[^1].Z];
        path.Add(BodyPoint(p, cam, first, endHeightShare, -endSideShare));
        for (int i = 0; i < onScreen.Count; i++)
            path.Add(BodyPoint(p, cam, enemies[(int)onScreen[i].Z], 0f, 0f));
        path.Add(BodyPoint(p, cam, last, -endHeightShare, endSideShare));
        return true;
    }

    /// <summary>A point of the enemy's body, up and sideways from its middle by shares of its half
    /// height and its radius, in view pixels; its middle where the stroke's ray would meet something
    /// else first there (a prop in front), and where the middle is hidden too, the middle all the same.</summary>
    private Vec2 BodyPoint(Kob_Player p, Camera cam, Kob_Victim enemy, float upShare, float sideShare)
    {
        var body = enemy.GetComponent<Collider>()!;
        var bounds = body.Bounds;
        float radius = MathF.Min(bounds.Extents.X, bounds.Extents.Z);
        var right = cam.Transform.Right;
        right.Y = 0f;
        right = right.LengthSquared() > 1e-8f ? Vec3.Normalize(right) : Vec3.UnitX;
        var world = bounds.Center + Vec3.UnitY * (bounds.Extents.Y * upShare) + right * (radius * sideShare);
        var screen = Flat(cam.WorldToScreenPoint(world));
        if ((upShare == 0f && sideShare == 0f) || StrokeMeets(p, cam, screen, body))
            return screen;
        return Flat(cam.WorldToScreenPoint(bounds.Center));
    }

    /// <summary>Whether the stroke's ray through <paramref name="screen"/> lands on <paramref name="body"/>.</summary>
    private bool StrokeMeets(Kob_Player p, Camera cam, Vec2 screen, Collider body)
    {
        var ray = cam.ScreenPointToRay(screen);
        return this.Physics.Raycast(ray.Origin, ray.Direction, Kob_Player.StrokeRayLength, p.raycastMask, QueryTriggers.UseWorldSetting, out var hit)
            && ReferenceEquals(hit.Collider, body);
    }

    private static Vec2 Flat(Vec3 screen) => new(screen.X, screen.Y);

    private float PathLength()
    {
        float total = 0f;
        for (int i = 1; i < path.Count; i++)
            total += Vec2.Distance(path[i - 1], path[i]);
        return total;
    }

    private Vec2 PointAlong(float distance)
    {
        for (int i = 1; i < path.Count; i++)
        {
            float segment = Vec2.Distance(path[i - 1], path[i]);
            if (distance <= segment && segment > 0f)
                return Vec2.Lerp(path[i - 1], path[i], distance / segment);
            distance -= segment;
        }
        return path[^1];
    }

    private static void Place(Transform t, Vec2 screen)
    {
        var p = t.Position;
        t.Position = new Vec3(screen.X, screen.Y, p.Z);
    }
}
