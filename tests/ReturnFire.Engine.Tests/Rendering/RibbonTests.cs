/*
 * Checks the ribbons drawn by LineRenderer and TrailRenderer: widths, colours, space and the way a
 * trail gains and loses points. Lines are given their points directly, while trails need the host
 * stepped after each move in order to record them. Where geometry counts, a test adds a main
 * camera, builds a frame and reads DynamicVertices, since ribbons are turned to face that camera.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class RibbonTests
{
    /// <summary>
    /// The camera keeps its default rotation and looks along +Z, so a camera at z = −10 faces
    /// ribbons lying in the plane z = 0.
    /// </summary>
    private static Camera AddCamera(EngineHost host, Vec3 position)
    {
        var go = host.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = position;
        return go.AddComponent(new Camera());
    }

    [Fact]
    public void A_line_is_drawn_with_its_start_and_end_widths_and_colours_facing_the_camera()
    {
        using var host = new EngineHost();
        AddCamera(host, new Vec3(0f, 0f, -10f));
        var line = host.CreateObject("Line").AddComponent(new LineRenderer { startWidth = 0.2f, endWidth = 0.6f });
        line.SetPositions([new Vec3(-1f, 0f, 0f), new Vec3(1f, 0f, 0f)]);
        line.ColorGradient = Gradient.TwoColors(Color.Red, Color.Blue);

        var frame = host.GetSystem<RenderSystem>().BuildFrame();

        var v = frame.DynamicVertices.Span;
        // Two points make one segment, drawn as two triangles. Vertices 0 and 1 are the edges at
        // the start, 2 and 5 those at the end.
        Assert.Equal(6, v.Length);
        // Across the ribbon is screen-vertical here (the camera looks along +Z at a line along X).
        Assert.Equal(0.2f, Vec3.Distance(v[0].Position, v[1].Position), 4);
        Assert.Equal(0.6f, Vec3.Distance(v[2].Position, v[5].Position), 4);
        Assert.Equal(0f, v[0].Position.Z, 4);
        Assert.Equal(Color32.From(Color.Red), v[0].Color);
        Assert.Equal(Color32.From(Color.Blue), v[5].Color);
    }

    [Fact]
    public void Start_and_end_colours_take_over_from_the_gradient_seeded_from_its_ends()
    {
        using var host = new EngineHost();
        var line = host.CreateObject("Line").AddComponent(new LineRenderer());
        line.ColorGradient = Gradient.TwoColors(Color.Red, Color.Blue);

        line.StartColor = Color.Green;

        Assert.Equal(Color.Green, line.ColorAt(0f));
        // Setting only the start colour must leave the end as the gradient had it.
        Assert.Equal(Color.Blue, line.ColorAt(1f));
        Assert.Equal(Color.Green, line.ColorGradient.Evaluate(0f));

        // A newly assigned gradient replaces the colour set by hand, so the later assignment wins
        // in both directions.
        line.ColorGradient = Gradient.TwoColors(Color.White, Color.Black);
        Assert.Equal(Color.White, line.StartColor);
    }

    [Fact]
    public void A_local_space_line_moves_with_its_object()
    {
        using var host = new EngineHost();
        AddCamera(host, new Vec3(0f, 0f, -10f));
        var line = host.CreateObject("Line").AddComponent(new LineRenderer { useWorldSpace = false });
        line.SetPositions([Vec3.Zero, Vec3.UnitX]);
        line.Transform.Position = new Vec3(0f, 3f, 0f);

        var v = host.GetSystem<RenderSystem>().BuildFrame().DynamicVertices.Span;

        // Vertices 0 and 1 lie on either side of the line's start, so their mean cancels the width
        // and leaves the object's height of 3.
        Assert.Equal(3f, (v[0].Position.Y + v[1].Position.Y) * 0.5f, 4);
    }

    [Fact]
    public void A_trail_records_a_point_per_minimum_distance_and_forgets_points_older_than_its_time()
    {
        using var host = new EngineHost();
        var trail = host.CreateObject("Trail").AddComponent(new TrailRenderer { time = 0.5f, minVertexDistance = 0.1f });

        // 0.05 units a frame: a point every other frame.
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vec3(0.05f * i, 0f, 0f);
            host.Step(1f / 60f);
        }
        // The object passes x = 0 to 0.45; points are kept at 0, 0.1, 0.2, 0.3 and 0.4, which
        // makes five.
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(Vec3.Zero, trail.GetPosition(0));

        // With emission off no new point can appear, so after 0.5 s even the youngest has reached
        // the age limit.
        trail.emitting = false;
        host.RunSeconds(0.5f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_trail_in_its_parents_space_moves_with_the_parent_and_clear_empties_it()
    {
        using var host = new EngineHost();
        AddCamera(host, new Vec3(0f, 0f, -10f));
        var parent = host.CreateObject("Camera Rig");
        var trail = host.CreateObject("Trail", parent.Transform).AddComponent(new TrailRenderer { useWorldSpace = false, time = 5f, minVertexDistance = 0.01f, emitting = true });
        trail.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        // The trail records while the host steps, so each move needs its own step to become a
        // point.
        host.Step(1f / 60f);
        trail.Transform.LocalPosition = new Vec3(2f, 0f, 0f);
        host.Step(1f / 60f);

        // No step follows the parent's move: the stored points are relative to the parent and are
        // placed when the frame is built. The range of 0.1 around 10 leaves room for the ribbon's
        // width.
        parent.Transform.Position = new Vec3(0f, 10f, 0f);
        var v = host.GetSystem<RenderSystem>().BuildFrame().DynamicVertices.Span;

        Assert.Equal(2, trail.PositionCount);
        for (int i = 0; i < v.Length; i++)
            Assert.InRange(v[i].Position.Y, 9.9f, 10.1f);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }
}
