using ReturnFire.Content.Kit;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using static ReturnFire.Content.Scene.ScreenKit;

namespace ReturnFire.Editor.Window;

public sealed partial class LevelEditor
{
    // Lines float this far over what they mark, so the ground does not swallow them.
    private const float Lift = 0.08f;
    // Width of the plan's lines on screen, pixels.
    private const float PlanLinePixels = 3f;
    private const float LandingMarkerRadius = 0.8f;
    private const float StopMarkSize = 0.4f;

    private void DrawGizmos()
    {
        gizmos.Width = view.Mode == ViewMode.Top ? PlanLinePixels * 2f * view.TopHalfHeight / MathF.Max(1f, Host.Screen.Height) : 0.05f;
        gizmos.Begin();
        DrawPath();
        DrawBarrelsAndJumps();
        DrawStops();
        DrawProblems();
        DrawSelection();
        gizmos.End();
    }

    private void DrawPath()
    {
        if (scene.Path is not { PointCount: >= 2 } path)
            return;
        int n = pathPoints.Length;
        for (int i = 0; i < n; i++)
            pathPoints[i] = path.EvaluatePosition(i / (double)(n - 1)) + Vec3.UnitY * Lift;
        gizmos.Polyline(pathPoints, PathColor);
    }

    private void DrawBarrelsAndJumps()
    {
        var level = document.Level;
        for (int i = 0; i < level.Barrels.Count; i++)
        {
            if (scene.ObjectOf(new EditorSelection(EditorObjectKind.Barrel, i)) is { } barrel)
                gizmos.Circle(barrel.Transform.Position + Vec3.UnitY * Lift, PropKit.BarrelRadius, ReachColor);
        }
        for (int i = 0; i < level.JumpFields.Count; i++)
        {
            var s = new EditorSelection(EditorObjectKind.JumpField, i);
            if (scene.ObjectOf(s) is not { } jump || scene.ModuleSpaceOf(s) is not { } module)
                continue;
            var landing = (drag == Drag.MovingLanding && handle == i ? dragWorld : module.TransformPoint(level.JumpFields[i].EndPoint)) + Vec3.UnitY * Lift;
            gizmos.Circle(landing, LandingMarkerRadius, StopColor);
            gizmos.Cross(landing, LandingMarkerRadius * 0.7f, StopColor);
            gizmos.Arrow(jump.Transform.Position + Vec3.UnitY * Lift, landing, StopColor);
        }
    }

    /// <summary>Every group's stop mark on the path, to grab and carry it along.</summary>
    private void DrawStops()
    {
        for (int i = 0; i < document.Level.Groups.Count; i++)
        {
            if (StopOf(i) is { } stop)
                gizmos.Cross(stop + Vec3.UnitY * Lift, StopMarkSize, StopColor);
        }
    }

    /// <summary>Outlines each object a problem names: red for errors, orange for warnings.</summary>
    private void DrawProblems()
    {
        var problems = document.Problems;
        for (int i = 0; i < problems.Count; i++)
        {
            if (problems[i].Target is { } t && scene.BoundsOf(t, out var box))
                gizmos.Box(Grown(box, 0.2f), problems[i].IsWarning ? WarningColor : ErrorColor);
        }
    }

    private void DrawSelection()
    {
        if (selected is not { } s || !scene.BoundsOf(s, out var box))
            return;
        gizmos.Box(Grown(box, 0.1f), SelectedColor);
        if (s.Kind == EditorObjectKind.Module)
            return;
        var centre = scene.ObjectOf(s)!.Transform.Position;
        var foot = new Vec3(centre.X, box.Min.Y + Lift, centre.Z);
        float reach = RingRadius(box);
        // Move arrows along the ground's two axes, and the turning ring for what turns.
        gizmos.Arrow(foot, foot + Vec3.UnitX * reach * 1.6f, Red);
        gizmos.Arrow(foot, foot + Vec3.UnitZ * reach * 1.6f, Blue);
        // The ring turns the selection when dragged round.
        if (s.Kind is EditorObjectKind.Prop or EditorObjectKind.Barrel or EditorObjectKind.Door)
            gizmos.Circle(foot, reach, SelectedColor);
        if (s.Kind is EditorObjectKind.Enemy or EditorObjectKind.Group && drag is Drag.MovingObject or Drag.MovingStop)
            DrawStop(s);
    }

    /// <summary>Where the walker stops for the dragged enemy's group, and the ring its enemies keep clear of.</summary>
    private void DrawStop(EditorSelection s)
    {
        if (scene.Path is not { PointCount: >= 2 } path)
            return;
        var group = scene.ObjectOf(new EditorSelection(EditorObjectKind.Group, s.Index));
        if (group is null)
            return;
        var stop = path.Project(group.Transform.Position).Position + Vec3.UnitY * Lift;
        gizmos.Circle(stop, LevelCheck.StopClearance, StopColor);
    }

    private static Bounds Grown(Bounds b, float by) => new(b.Center, b.Size + new Vec3(by * 2f));
}
