using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Editor.Window;

/// <summary>
/// The editor's handles and markers, drawn as line strips: a pool of line renderers handed out
/// afresh each frame (<see cref="Begin"/>), so a frame draws exactly what it asked for and the
/// pool stops growing once it holds the busiest frame's lines.
/// </summary>
internal sealed class Gizmos
{
    private readonly EngineHost host;
    private readonly GameObject root;
    private readonly List<LineRenderer> lines = new();
    private readonly Vec3[] points = new Vec3[GizmoShapes.CirclePointCount(64)];
    private int used;

    /// <summary>Line width in world metres; the plan's zoom sets it so lines keep their width on screen.</summary>
    public float Width { get; set; } = 0.12f;

    public Gizmos(EngineHost host)
    {
        this.host = host;
        root = host.CreateObject("Gizmos");
    }

    public void Begin() => used = 0;

    /// <summary>Switches off the lines this frame did not use.</summary>
    public void End()
    {
        for (int i = used; i < lines.Count; i++)
        {
            if (lines[i].Enabled)
                lines[i].Enabled = false;
        }
    }

    public void Circle(Vec3 centre, float radius, Color color) =>
        Draw(points.AsSpan(0, GizmoShapes.Circle(points, centre, radius, 64)), color);

    public void Arrow(Vec3 from, Vec3 to, Color color) =>
        Draw(points.AsSpan(0, GizmoShapes.Arrow(points, from, to, MathF.Min(1f, Vec3.Distance(from, to) * 0.35f), Vec3.UnitY)), color);

    public void Box(in Bounds box, Color color) =>
        Draw(points.AsSpan(0, GizmoShapes.BoxEdges(points, box)), color);

    public void Cross(Vec3 at, float size, Color color)
    {
        points[0] = at + new Vec3(-size, 0f, -size);
        points[1] = at + new Vec3(size, 0f, size);
        Draw(points.AsSpan(0, 2), color);
        points[0] = at + new Vec3(-size, 0f, size);
        points[1] = at + new Vec3(size, 0f, -size);
        Draw(points.AsSpan(0, 2), color);
    }

    public void Polyline(ReadOnlySpan<Vec3> strip, Color color) => Draw(strip, color);

    private void Draw(ReadOnlySpan<Vec3> strip, Color color)
    {
        if (used == lines.Count)
        {
            var go = host.CreateObject("Gizmo", root.Transform);
            lines.Add(go.AddComponent(new LineRenderer
            {
                alignment = LineAlignment.View,
                shadowCasting = ShadowCasting.Off,
                receiveShadows = false,
                sortingOrder = 100,
                SharedMaterial = Material.Unlit(Color.White, name: "Gizmo"),
            }));
        }
        var line = lines[used++];
        if (!line.Enabled)
            line.Enabled = true;
        line.SetPositions(strip);
        line.startWidth = Width;
        line.endWidth = Width;
        line.StartColor = color;
        line.EndColor = color;
    }
}
