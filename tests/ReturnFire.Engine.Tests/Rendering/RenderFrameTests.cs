/*
 * Checks what the render system gathers into a frame: which meshes are drawn, which cast shadows,
 * and in what order and batches they come. Most tests set up a host with a main camera and a sun,
 * place named objects, call BuildFrame and read the lists by renderer name. Objects have to be in
 * place before that call, since the frame is built from the scene as it then stands. Positions are
 * chosen so that a wrong rule would change the names or their order.
 */
using System.Numerics;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class RenderFrameTests
{
    /// <summary>
    /// Hands back the host along with its render system because the caller has to dispose it. The
    /// far plane at 100 decides which distant boxes count as in view.
    /// </summary>
    private static (EngineHost Host, RenderSystem System) Scene(Vec3 cameraAt, Vec3 lookAt)
    {
        var host = new EngineHost();
        var cam = host.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = cameraAt;
        cam.Transform.LookAt(lookAt);
        cam.AddComponent(new Camera { farClipPlane = 100f });
        var sun = host.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(50f, 30f, 0f);
        sun.AddComponent(new Light());
        return (host, host.GetSystem<RenderSystem>());
    }

    /// <summary>
    /// Without a material the cube keeps the one it was created with. The name matters, because the
    /// tests recognise draws by it.
    /// </summary>
    private static MeshRenderer Box(EngineHost host, string name, Vec3 at, Material? material = null)
    {
        var go = Primitives.CreateObject(host, PrimitiveType.Cube, name);
        go.Transform.Position = at;
        var r = go.GetComponent<MeshRenderer>()!;
        if (material is not null)
            r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void What_lies_outside_the_view_is_not_drawn_but_may_still_throw_a_shadow_into_it()
    {
        var (host, system) = Scene(new Vec3(0f, 5f, -10f), Vec3.Zero);
        using var _ = host;
        var inView = Box(host, "In view", Vec3.Zero);
        var behind = Box(host, "Behind the camera", new Vec3(0f, 5f, -20f));
        // About 92 units ahead along the view, so it is inside the far plane at 100 and still
        // drawn, yet too far away to cast a shadow.
        var farAway = Box(host, "Past the shadow volume", new Vec3(0f, 0f, 90f));
        var hidden = Box(host, "Shadow only", new Vec3(1f, 0f, 0f));
        hidden.shadowCasting = ShadowCasting.ShadowsOnly;
        var noShadow = Box(host, "No shadow", new Vec3(-1f, 0f, 0f));
        noShadow.shadowCasting = ShadowCasting.Off;

        var frame = system.BuildFrame();

        var drawn = Names(frame.Opaque);
        var casters = Names(frame.ShadowCasters);
        // Sorted by name, since this test is about which boxes are present and not about their
        // order. The shadow-only box must be missing although it stands in view.
        Assert.Equal(["In view", "No shadow", "Past the shadow volume"], drawn.Order());
        Assert.Contains("In view", casters);
        Assert.Contains("Shadow only", casters);
        Assert.DoesNotContain("No shadow", casters);
        Assert.DoesNotContain("Past the shadow volume", casters);
        GC.KeepAlive(inView);
        GC.KeepAlive(behind);
        GC.KeepAlive(farAway);
    }

    [Fact]
    public void Out_of_view_a_mesh_throws_a_shadow_only_where_its_shadow_can_fall_into_the_view()
    {
        var (host, system) = Scene(new Vec3(0f, 1f, -10f), new Vec3(0f, 1f, 0f));
        using var _ = host;
        // Replaces the slanted sun of the scene. With light straight down a shadow keeps its
        // caster's X and Z, so the positions alone tell where it lands.
        host.FindObjectOfType<Light>()!.Transform.EulerAngles = new Vec3(90f, 0f, 0f);
        Box(host, "In view", Vec3.Zero);
        // The sun shines straight down: this one's shadow lands in view, the other's beside it.
        Box(host, "Overhead", new Vec3(0f, 30f, 5f));
        Box(host, "Beside", new Vec3(-14f, 0f, 10f));

        var frame = system.BuildFrame();

        Assert.Equal(["In view"], Names(frame.Opaque));
        Assert.Equal(["In view", "Overhead"], Names(frame.ShadowCasters).Order());
    }

    [Fact]
    public void Layers_outside_the_cameras_mask_are_left_out()
    {
        var (host, system) = Scene(new Vec3(0f, 0f, -10f), Vec3.Zero);
        using var _ = host;
        // Clears only layer 5 and leaves the others visible. Both boxes stand in view, so the mask
        // alone explains the missing one.
        Camera.Main!.cullingMask = LayerMask.Everything.Without(5);
        Box(host, "Seen", Vec3.Zero);
        Box(host, "Masked", Vec3.UnitX).GameObject.Layer = 5;

        Assert.Equal(["Seen"], Names(system.BuildFrame().Opaque));
    }

    [Fact]
    public void Equal_meshes_lie_next_to_each_other_whatever_their_colours_so_they_can_be_drawn_together()
    {
        var (host, system) = Scene(new Vec3(0f, 0f, -20f), Vec3.Zero);
        using var _ = host;
        var sphere = Primitives.Get(PrimitiveType.Sphere);
        for (int i = 0; i < 6; i++)
        {
            // Boxes and spheres are created in turn, each box with its own colour. In creation
            // order the twelve draws would change mesh eleven times; grouped by mesh they change
            // once.
            Box(host, $"Box {i}", new Vec3(i - 3f, 0f, 0f), Material.Lit(new Color(i / 6f, 0f, 0f)));
            var s = host.CreateObject($"Sphere {i}").AddComponent(new MeshRenderer { Mesh = sphere });
            s.Transform.Position = new Vec3(i - 3f, 2f, 0f);
        }

        var opaque = system.BuildFrame().Opaque.Span;

        int changes = 0;
        for (int i = 1; i < opaque.Length; i++)
            changes += ReferenceEquals(opaque[i].Mesh, opaque[i - 1].Mesh) ? 0 : 1;
        Assert.Equal(12, opaque.Length);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Opaque_batches_come_nearest_first_by_their_nearest_corner_and_each_batch_near_to_far()
    {
        var (host, system) = Scene(new Vec3(0f, 0f, -10f), Vec3.Zero);
        using var _ = host;
        var sphere = Primitives.Get(PrimitiveType.Sphere);
        // Created out of order, so that the near to far order in the result can only come from
        // sorting.
        foreach (float z in new[] { 6f, -4f, 2f })
        {
            var s = host.CreateObject($"Sphere {z}").AddComponent(new MeshRenderer { Mesh = sphere });
            s.Transform.Position = new Vec3(1f, 0f, z);
        }
        // A long street whose centre lies past every sphere but whose near end lies before them all.
        Box(host, "Street", new Vec3(0f, -1f, 14f)).Transform.LocalScale = new Vec3(2f, 0.2f, 40f);
        // The street is 40 long around z = 14, so its near end lies at z = -6, before the sphere
        // at -4. Sorted by centres it would come last.
        var pillar = Primitives.Get(PrimitiveType.Cylinder);
        host.CreateObject("Pillar").AddComponent(new MeshRenderer { Mesh = pillar }).Transform.Position = new Vec3(-1f, 0f, 1f);

        var frame = system.BuildFrame();

        var runs = new List<List<string>>();
        int covered = 0;
        foreach (var batch in frame.OpaqueBatches.Span)
        {
            var run = new List<string>();
            for (int i = batch.First; i < batch.First + batch.Count; i++)
                run.Add(Name(frame.Opaque[i]));
            runs.Add(run);
            covered += batch.Count;
        }
        // The batches' counts must add up to the whole list, so no draw is left outside a batch.
        Assert.Equal(frame.Opaque.Count, covered);
        // The pillar at z = 1 is nearer than two of the spheres but still follows all three,
        // because a batch is placed as a whole by its nearest member.
        Assert.Equal([["Street"], ["Sphere -4", "Sphere 2", "Sphere 6"], ["Pillar"]], runs);
    }

    [Fact]
    public void Transparent_things_come_far_to_near_within_their_sorting_order()
    {
        var (host, system) = Scene(new Vec3(0f, 0f, -10f), Vec3.Zero);
        using var _ = host;
        var glass = Material.Unlit(new Color(1f, 1f, 1f, 0.5f), SurfaceType.Transparent);
        Box(host, "Near", new Vec3(0f, 0f, -5f), glass);
        Box(host, "Far", new Vec3(0f, 0f, 5f), glass);
        var onTop = Box(host, "On top", new Vec3(0f, 0f, 8f), glass);
        // This box is the farthest away and would be drawn first by distance. Its higher sorting
        // order outranks distance and puts it last.
        onTop.sortingOrder = 1;
        var label = host.CreateObject("Label");
        label.Transform.Position = Vec3.Zero;
        label.AddComponent(new WorldText { Text = "Hi" });

        var frame = system.BuildFrame();

        var order = new List<string>();
        // Each entry holds a kind and an index, and the kind says whether the index points into
        // the texts or the transparent meshes. Reading the wrong list would give another object's
        // name.
        foreach (var t in frame.Transparent.Span)
            order.Add(t.Kind == TransparentKind.Text ? frame.Texts[t.Index].Text.Text : Name(frame.TransparentMeshes[t.Index]));
        Assert.Equal(["Far", "Hi", "Near", "On top"], order);
        Assert.Equal(0, frame.Opaque.Count);
    }

    [Fact]
    public void A_billboard_text_faces_the_camera_and_a_fixed_one_keeps_its_objects_rotation()
    {
        var (host, system) = Scene(new Vec3(4f, 6f, -10f), Vec3.Zero);
        using var _ = host;
        var a = host.CreateObject("Billboard").AddComponent(new WorldText { Text = "A" });
        var b = host.CreateObject("Fixed").AddComponent(new WorldText { Text = "B", billboard = false });
        // Turned a quarter about X, its +Z points straight down, so it is read from above wherever
        // the camera stands.
        b.Transform.EulerAngles = new Vec3(90f, 0f, 0f);

        var frame = system.BuildFrame();

        var camForward = Camera.Main!.Transform.Forward;
        // The order of the texts is not promised here, so each is found by its own component.
        var billboard = frame.Texts[0].Text == a ? frame.Texts[0] : frame.Texts[1];
        var fixedText = frame.Texts[0].Text == b ? frame.Texts[0] : frame.Texts[1];
        // A text's +Z points away from its reader.
        Assert.True(Vec3.Distance(camForward, Vec3.Normalize(Vec3.TransformNormal(Vec3.UnitZ, billboard.World))) < 1e-4f);
        // Transforming as a normal leaves out the position, and normalising removes scale, so only
        // the rotation is compared.
        Assert.True(Vec3.Distance(-Vec3.UnitY, Vec3.Normalize(Vec3.TransformNormal(Vec3.UnitZ, fixedText.World))) < 1e-4f);
    }

    /// <summary>
    /// The columns are yaw, pitch and vertical field of view, from a nearly level view to one
    /// looking almost straight down.
    /// </summary>
    public static TheoryData<float, float, float> CameraPoses => new()
    {
        { 0f, 20f, 60f },
        { 90f, 45f, 40f },
        { -130f, 5f, 75f },
        { 10f, 80f, 30f },
    };

    [Theory]
    [MemberData(nameof(CameraPoses))]
    public void The_shadow_map_covers_everything_the_camera_sees_within_the_shadow_distance(float yaw, float pitch, float fov)
    {
        using var host = new EngineHost();
        var cam = host.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(3f, 8f, -4f);
        cam.Transform.EulerAngles = new Vec3(pitch, yaw, 0f);
        var camera = cam.AddComponent(new Camera { fieldOfView = fov, farClipPlane = 300f });
        host.CreateObject("Sun").AddComponent(new Light()).Transform.EulerAngles = new Vec3(55f, -35f, 0f);
        var system = host.GetSystem<RenderSystem>();

        var frame = system.BuildFrame();
        var shadow = frame.Sun.ShadowViewProjection;

        float reach = system.Settings.shadowDistance;
        var size = host.Screen.Size;
        // The visible volume between two depths is convex, so if its corners at the near plane and
        // at the shadow distance fit in the map, what lies between them fits too.
        foreach (var depth in new[] { camera.Near, reach * 0.5f, reach })
        {
            foreach (var corner in new[] { Vec2.Zero, new Vec2(size.X, 0f), size, new Vec2(0f, size.Y), size / 2f })
            {
                var world = camera.ScreenToWorldPoint(new Vec3(corner, depth));
                // The coordinates are compared without dividing by W, which suits a sun's parallel
                // projection, where W stays one. The extra 0.001 allows for rounding on the
                // border.
                var clip = Vector4.Transform(new Vec4(world, 1f), shadow);
                Assert.InRange(clip.X, -1.001f, 1.001f);
                Assert.InRange(clip.Y, -1.001f, 1.001f);
                Assert.InRange(clip.Z, -1.001f, 1.001f);
            }
        }
        Assert.True(frame.Sun.ShadowTexelSize > 0f);
    }

    [Fact]
    public void Each_sub_mesh_draws_with_its_own_slot_and_extra_sub_meshes_take_the_last_material()
    {
        var (host, system) = Scene(new Vec3(0f, 0f, -10f), Vec3.Zero);
        using var _ = host;
        var mesh = Primitives.Box(Vec3.One, "Three Parts");
        // A box has 36 indices, two triangles on each of six faces, split here into three runs of
        // 12. There are only two materials, so the third run has no slot of its own.
        mesh.SetSubMeshes([new SubMesh(0, 12), new SubMesh(12, 12), new SubMesh(24, 12)]);
        var body = Material.Lit(Color.Red, "Body");
        var face = Material.Lit(Color.White, "Face");
        host.CreateObject("Figure").AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [body, face] });

        var opaque = system.BuildFrame().Opaque.Span;

        // Filed by sub-mesh number, so the check does not depend on the order of the draws. With
        // exactly three draws and all three places filled, each sub-mesh was drawn once.
        var bySubMesh = new Material[3];
        foreach (var d in opaque)
            bySubMesh[d.SubMesh] = d.Material;
        Assert.Equal(3, opaque.Length);
        Assert.Equal([body, face, face], bySubMesh);
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_gathered()
    {
        using var host = new EngineHost();
        // Something drawable is present, so the empty list below is due to the missing camera and
        // not to an empty scene.
        Box(host, "Box", Vec3.Zero);

        var frame = host.GetSystem<RenderSystem>().BuildFrame();

        Assert.False(frame.HasCamera);
        Assert.Equal(0, frame.Opaque.Count);
    }

    private static string Name(in MeshDraw d) => d.Renderer.Name;

    /// <summary>
    /// Keeps the frame's own order; callers sort the names when order is not what they test.
    /// </summary>
    private static List<string> Names(FrameList<MeshDraw> list)
    {
        var names = new List<string>();
        foreach (var d in list.Span)
            names.Add(d.Renderer.Name);
        return names;
    }
}
