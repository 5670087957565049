/*
 * Gathers one frame's drawable state from the renderers registered with the system. BuildFrame
 * empties the shared frame, copies the main camera and sun into it, then fits the shadow view,
 * which needs the camera's values; the gather passes follow, since they read both. Meshes go to
 * the opaque, shadow-caster or transparent lists, while ribbons and particles append triangles to
 * one vertex buffer and texts go to their own list. Whatever is transparent also leaves an entry
 * in a common list that points at its data by index. Sorting comes last, and opaque draws must be
 * sorted before they are cut into batches.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace ReturnFire.Engine.Rendering;

public sealed partial class RenderSystem
{
    // Shadow casters up to this far behind the shadow volume (towards the sun) still throw into it.
    private const float ShadowCasterReach = 40f;

    // How many shadow-map texels from a receiver's point its look-up may reach: the normal offset
    // (1.5) and the filter's neighbour (1), rounded up.
    private const float ShadowLookupReachTexels = 3f;

    /// <summary>
    /// Scratch space for one ribbon's points, overwritten by the next ribbon and grown when one
    /// needs more. Nothing may hold on to its contents after BuildRibbon has turned them into
    /// vertices.
    /// </summary>
    private Vec3[] ribbonPoints = new Vec3[64];

    /// <summary><see cref="Frame"/> emptied, for a view of the screen's size and no camera.</summary>
    private RenderFrame EmptyFrame()
    {
        var frame = Frame;
        // Reset leaves Camera with its earlier values, so readers must check HasCamera before
        // using it. The lists keep their storage, which spares an allocation per frame.
        frame.Reset();
        frame.ViewWidth = Host.Screen.Width;
        frame.ViewHeight = Host.Screen.Height;
        return frame;
    }

    /// <summary>
    /// Gathers what the main camera sees into <see cref="Frame"/> and returns it. Also runs during
    /// the frame's render step when a backend is set. Valid until the next call.
    /// </summary>
    public RenderFrame BuildFrame()
    {
        var frame = EmptyFrame();
        var cam = MainCamera;
        if (cam is null)
            return frame;

        frame.HasCamera = true;
        // A reference into the frame, so these assignments fill frame.Camera itself; a plain local
        // would fill a copy of the struct and lose them.
        ref var c = ref frame.Camera;
        var ct = cam.Transform;
        c.Position = ct.Position;
        c.Rotation = ct.Rotation;
        c.Forward = Vec3.Transform(Vec3.UnitZ, c.Rotation);
        c.Right = Vec3.Transform(Vec3.UnitX, c.Rotation);
        c.Up = Vec3.Transform(Vec3.UnitY, c.Rotation);
        c.FieldOfView = cam.FieldOfView;
        c.Orthographic = cam.orthographic;
        c.OrthographicSize = cam.OrthographicSize;
        c.Near = cam.Near;
        c.Far = cam.Far;
        c.Aspect = cam.Aspect;
        c.View = cam.WorldToCameraMatrix;
        c.Projection = cam.ProjectionMatrix;
        // With row vectors the view applies first, so it stands on the left. The frustum used for
        // culling is taken from this product, which makes the order matter there too.
        c.ViewProjection = c.View * c.Projection;
        c.Clear = cam.clear;
        c.Background = cam.backgroundColor;
        var viewFrustum = Frustum.FromViewProjection(c.ViewProjection);

        // Without a sun, frame.Sun stays at the default that Reset gave it: disabled, without
        // shadows, zero direction.
        var sun = Sun;
        Frustum shadowFrustum = default;
        float shadowDepthSpan = 0f;
        if (sun is not null)
        {
            ref var s = ref frame.Sun;
            s.Enabled = true;
            // A zero direction falls back to straight down, because the shadow fit needs a unit
            // vector to build its rotation from.
            s.Direction = MathX.SafeNormalize(sun.Direction, -Vec3.UnitY);
            s.Color = sun.color * MathF.Max(0f, sun.intensity);
            s.Shadows = sun.shadows != LightShadows.None && Settings.shadowDistance > 0f;
            s.ShadowStrength = MathX.Clamp01(sun.shadowStrength);
            if (s.Shadows)
            {
                // Reads the position, forward axis, lens and clip distances stored in c above, so
                // the camera must be complete by now.
                s.ShadowViewProjection = FitShadow(c, s.Direction, Settings, out s.ShadowTexelSize, out shadowDepthSpan);
                shadowFrustum = Frustum.FromViewProjection(s.ShadowViewProjection);
            }
        }

        // The sweep is the zero vector when there are no shadows, as the depth span is then still
        // 0. Neither it nor the default shadow frustum is consulted in that case.
        GatherMeshes(frame, cam.cullingMask, viewFrustum, shadowFrustum, frame.Sun.Direction * shadowDepthSpan);
        GatherRibbons(frame, cam.cullingMask);
        GatherParticles(frame, cam.cullingMask);
        GatherTexts(frame, cam.cullingMask);

        // The spans are taken only now because adding to a FrameList can replace its array; a span
        // taken before gathering could point at the old one. Transparent entries can be reordered
        // freely, since they refer to the mesh, batch and text lists by index and those lists are
        // not sorted.
        FrameSort.Sort(frame.Opaque.Span, new BatchOrder());
        GroupOpaqueBatches(frame);
        FrameSort.Sort(frame.ShadowCasters.Span, new BatchOrder());
        FrameSort.Sort(frame.Transparent.Span, new BackToFront());
        return frame;
    }

    /// <summary>
    /// An orthographic sun view around the part of the camera's view nearer than the shadow distance:
    /// a sphere around that slice keeps the map's size steady as the camera turns, and snapping its
    /// centre to whole texels keeps shadow edges from crawling as the camera moves.
    /// </summary>
    internal static Matrix4x4 FitShadow(in CameraData c, Vec3 lightDir, RenderSettings settings, out float texelSize, out float depthSpan)
    {
        // The slice ends at the shadow distance but is kept at least 0.1 deep, so a tiny setting
        // does not collapse it; the camera's own far plane still wins if it is nearer.
        float far = MathF.Min(c.Far, MathF.Max(c.Near + 0.1f, settings.shadowDistance));
        if (c.Orthographic)
            return FitShadowToBox(c, lightDir, settings, out texelSize, out depthSpan);
        float tanY = MathF.Tan(c.FieldOfView * MathX.Deg2Rad * 0.5f);
        float tanX = tanY * c.Aspect;
        // Centre on the view axis where the slice's near and far corners are equally far away.
        float k = tanX * tanX + tanY * tanY;
        // Setting the distances to a near and a far corner equal gives depth (near + far)(1 + k) /
        // 2. With near 1, far 41, a 60 degree view and aspect 1, k is 2/3 and the depth 35, about
        // 34.01 from both corners. A wide view would push the centre past the slice, so it stops
        // at far, where the far corners alone set the radius.
        float centreDepth = MathF.Min(far, 0.5f * (c.Near + far) * (1f + k));
        float rFar = Vec3.Distance(new Vec3(far * tanX, far * tanY, far), new Vec3(0f, 0f, centreDepth));
        float rNear = Vec3.Distance(new Vec3(c.Near * tanX, c.Near * tanY, c.Near), new Vec3(0f, 0f, centreDepth));
        float radius = MathF.Max(rFar, rNear);
        var centre = c.Position + c.Forward * centreDepth;
        return ShadowAround(centre, radius, lightDir, settings, out texelSize, out depthSpan);
    }

    /// <summary>
    /// A parallel view sees a box, not a cone: the sphere around its middle slab (as deep as it is
    /// wide, so a plan view high over the ground still holds the ground), capped at the shadow distance.
    /// </summary>
    private static Matrix4x4 FitShadowToBox(in CameraData c, Vec3 lightDir, RenderSettings settings, out float texelSize, out float depthSpan)
    {
        float halfWidth = c.OrthographicSize * c.Aspect;
        // Half of the whole near-to-far range, so the uncapped sphere encloses the full view box.
        // With size 10, aspect 1.6, near 0 and far 100, the radius is sqrt(16² + 10² + 50²), about
        // 53.4; a shadow distance of 40 cuts it to 40, still centred at depth 50.
        float halfDepth = 0.5f * (c.Far - c.Near);
        float radius = MathF.Min(MathF.Max(0.1f, settings.shadowDistance), MathF.Sqrt(halfWidth * halfWidth + c.OrthographicSize * c.OrthographicSize + halfDepth * halfDepth));
        var centre = c.Position + c.Forward * (c.Near + halfDepth);
        return ShadowAround(centre, radius, lightDir, settings, out texelSize, out depthSpan);
    }

    /// <summary>
    /// Builds the world-to-shadow-clip matrix for a sphere by turning the world into light space,
    /// moving the snapped centre to the origin and scaling. Both fits end here, so they share the
    /// same snapping and depth range. The radius must be above zero, as it is divided by.
    /// </summary>
    private static Matrix4x4 ShadowAround(Vec3 centre, float radius, Vec3 lightDir, RenderSettings settings, out float texelSize, out float depthSpan)
    {
        // An up vector almost parallel to the light leaves the sideways axis undefined, so a
        // nearly vertical sun uses Z as up instead.
        var lightRot = MathX.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vec3.UnitZ : Vec3.UnitY);
        var toLight = Quat.Conjugate(lightRot);
        // The floor of 16 keeps a zero or negative resolution from breaking the division below.
        int res = Math.Max(16, settings.shadowResolution);
        texelSize = 2f * radius / res;
        var ls = Vec3.Transform(centre, toLight);
        // Rounds the centre down to the texel grid in the light's own axes: with texels of 0.05,
        // 12.37 becomes 12.35. The shift is under one texel per axis. Z is left alone, since depth
        // does not decide which texel a point falls in.
        ls.X = MathF.Floor(ls.X / texelSize) * texelSize;
        ls.Y = MathF.Floor(ls.Y / texelSize) * texelSize;
        var view = Matrix4x4.CreateFromQuaternion(toLight) * Matrix4x4.CreateTranslation(-ls);
        // Light travels along +Z here, so the extra reach goes on the negative side, towards the
        // sun. A radius of 50 gives -90 to 50, a span of 140, and the matrix below maps those ends
        // to -1 and 1.
        float zn = -radius - ShadowCasterReach, zf = radius;
        depthSpan = zf - zn;
        var ortho = new Matrix4x4(
            1f / radius, 0f, 0f, 0f,
            0f, 1f / radius, 0f, 0f,
            0f, 0f, 2f / (zf - zn), 0f,
            0f, 0f, -(zf + zn) / (zf - zn), 1f);
        return view * ortho;
    }

    /// <param name="shadowSweep">The sun's direction times the shadow volume's depth: no shadow
    /// reaches farther from its caster.</param>
    private void GatherMeshes(RenderFrame frame, LayerMask mask, in Frustum view, in Frustum shadow, Vec3 shadowSweep)
    {
        // A receiver looks the map up a normal offset and a filter's texel away from its own point.
        float shadowMargin = frame.Sun.ShadowTexelSize * ShadowLookupReachTexels;
        var list = meshes.Items;
        var camPos = frame.Camera.Position;
        var camFwd = frame.Camera.Forward;
        bool shadows = frame.Sun.Shadows;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!mask.Contains(r.GameObject.Layer))
                continue;
            // A renderer with no mesh at the moment, or one without indices, has nothing to draw
            // and is passed over before any bounds work.
            var mesh = r.GetDrawnMesh();
            if (mesh is null || mesh.IndexCount == 0)
                continue;
            var world = r.Transform.LocalToWorldMatrix;
            // The bounds are moved to world space once and serve both culling tests and both
            // depths, for all sub-meshes alike.
            var bounds = mesh.Bounds.Transformed(world);
            bool inView = view.Intersects(bounds);
            bool visible = r.shadowCasting != ShadowCasting.ShadowsOnly && inView;
            // Out of view, a caster counts only if its shadow can fall on something in view.
            bool casts = shadows && r.shadowCasting != ShadowCasting.Off && shadow.Intersects(bounds)
                && (inView || view.IntersectsSwept(bounds, shadowSweep, shadowMargin));
            if (!visible && !casts)
                continue;
            float distance = Vec3.Dot(bounds.Center - camPos, camFwd);
            var extents = bounds.Extents;
            // Projects the box's half extents onto the view axis to find how far it reaches
            // towards the camera. With forward (0.6, 0, 0.8), extents (1, 2, 1) and a centre at
            // depth 20, the reach is 1.4 and the near depth 18.6. It goes negative when the box
            // extends behind the camera.
            float nearDepth = distance - (MathF.Abs(camFwd.X) * extents.X + MathF.Abs(camFwd.Y) * extents.Y + MathF.Abs(camFwd.Z) * extents.Z);
            int subMeshes = mesh.SubMeshCount;
            for (int s = 0; s < subMeshes; s++)
            {
                // Sub-meshes beyond the material list reuse the last material: two materials over
                // four sub-meshes give 0, 1, 1, 1.
                var material = r.GetSharedMaterial(Math.Min(s, r.MaterialCount - 1));
                var draw = new MeshDraw
                {
                    Renderer = r,
                    Mesh = mesh,
                    SubMesh = s,
                    Material = material,
                    World = world,
                    Distance = distance,
                    NearDepth = nearDepth,
                    ReceiveShadows = r.receiveShadows,
                    SortingOrder = r.sortingOrder,
                };
                if (material.Surface == SurfaceType.Transparent)
                {
                    // Transparent sub-meshes never reach the shadow-caster list, so one that was
                    // kept only for its shadow is dropped here.
                    if (!visible)
                        continue;
                    // Index is the list's count before the draw is added, which is the slot the
                    // next line fills. Swapping the two lines would make each entry point one too
                    // far.
                    frame.Transparent.Add(new TransparentDraw { Kind = TransparentKind.Mesh, Index = frame.TransparentMeshes.Count, Distance = distance, Order = r.sortingOrder + material.RenderQueueOffset });
                    frame.TransparentMeshes.Add(draw);
                    continue;
                }
                // The two lists are independent: a mesh can be in view, cast a shadow from outside
                // the view, or do both and be added twice.
                if (visible)
                    frame.Opaque.Add(draw);
                if (casts)
                    frame.ShadowCasters.Add(draw);
            }
        }
    }

    /// <summary>
    /// Turns each ribbon into a triangle strip's worth of separate triangles and registers it as
    /// one transparent batch, sorted by the mean of its points.
    /// </summary>
    private void GatherRibbons(RenderFrame frame, LayerMask mask)
    {
        var list = ribbons.Items;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!mask.Contains(r.GameObject.Layer))
                continue;
            // A segment needs two points. The capacity is only an upper figure for sizing the
            // buffer, so the count actually returned is tested again below.
            int need = r.PointCapacityNeeded;
            if (need < 2)
                continue;
            if (ribbonPoints.Length < need)
                ribbonPoints = new Vec3[Math.Max(need, ribbonPoints.Length * 2)];
            int n = r.GetWorldPoints(ribbonPoints);
            if (n < 2)
                continue;
            // Remembers where this ribbon's vertices begin; AddDynamicBatch takes everything
            // appended since as the batch.
            int first = frame.DynamicVertices.Count;
            var centre = BuildRibbon(frame, r, ribbonPoints.AsSpan(0, n));
            AddDynamicBatch(frame, r.GetSharedMaterial(0), first, centre, r.sortingOrder);
        }
    }

    /// <summary>Two triangles per segment, the ribbon's sides turned to the camera (or the object's Z); returns the points' mean.</summary>
    private static Vec3 BuildRibbon(RenderFrame frame, RibbonRenderer r, ReadOnlySpan<Vec3> p)
    {
        int n = p.Length;
        float total = 0f;
        for (int i = 1; i < n; i++)
            total += Vec3.Distance(p[i - 1], p[i]);
        // A ribbon whose points all coincide gets 0 here, so t stays 0 throughout instead of
        // dividing by zero.
        float inv = total > 1e-6f ? 1f / total : 0f;
        var camPos = frame.Camera.Position;
        var planeNormal = r.alignment == LineAlignment.TransformZ ? r.Transform.Forward : Vec3.Zero;
        var fallbackSide = frame.Camera.Right;
        var sum = Vec3.Zero;
        float run = 0f;
        Vec3 prevLeft = default, prevRight = default;
        Color32 prevColor = default;
        float prevT = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
                run += Vec3.Distance(p[i - 1], p[i]);
            // Position along the ribbon by length, not by point index: points at 0, 1 and 4 units
            // get t = 0, 0.25 and 1. Width, colour and the U coordinate all follow it.
            float t = run * inv;
            // The direction runs from the previous point to the next, which smooths the corners;
            // clamping the indices makes it one-sided at both ends.
            var tangent = p[Math.Min(n - 1, i + 1)] - p[Math.Max(0, i - 1)];
            var facing = r.alignment == LineAlignment.TransformZ ? planeNormal : camPos - p[i];
            // The cross product vanishes when neighbouring points coincide or the ribbon runs
            // straight at the camera; the camera's right then stands in.
            var side = MathX.SafeNormalize(Vec3.Cross(tangent, facing), fallbackSide);
            var half = side * (r.WidthAt(t) * 0.5f);
            var left = p[i] - half;
            var right = p[i] + half;
            var color = Color32.From(r.ColorAt(t));
            sum += p[i];
            if (i > 0)
            {
                // AddRange returns uninitialised slots, so all six must be written. The first
                // point only sets up the previous edge, so n points make (n - 1) * 6 vertices.
                var quad = frame.DynamicVertices.AddRange(6);
                quad[0] = new DynamicVertex(prevLeft, new Vec2(prevT, 0f), prevColor);
                quad[1] = new DynamicVertex(prevRight, new Vec2(prevT, 1f), prevColor);
                quad[2] = new DynamicVertex(left, new Vec2(t, 0f), color);
                quad[3] = new DynamicVertex(left, new Vec2(t, 0f), color);
                quad[4] = new DynamicVertex(prevRight, new Vec2(prevT, 1f), prevColor);
                quad[5] = new DynamicVertex(right, new Vec2(t, 1f), color);
            }
            prevLeft = left;
            prevRight = right;
            prevColor = color;
            prevT = t;
        }
        return sum / n;
    }

    /// <summary>
    /// Expands each particle into a two-triangle quad in world space and registers each system as a
    /// single batch. Systems are therefore sorted as wholes, while the quads inside one keep the
    /// particles' order.
    /// </summary>
    private void GatherParticles(RenderFrame frame, LayerMask mask)
    {
        var list = particleSystems.Items;
        ref var cam = ref frame.Camera;
        for (int i = 0; i < list.Count; i++)
        {
            var ps = list[i];
            if (ps.ParticleCount == 0 || !mask.Contains(ps.GameObject.Layer))
                continue;
            bool local = ps.simulationSpace == SimulationSpace.Local;
            var toWorld = ps.Transform.LocalToWorldMatrix;
            float sizeScale = 1f;
            if (local)
            {
                var s = ps.Transform.LossyScale;
                // A quad has one size, so uneven scaling is reduced to its largest axis.
                // World-space particles ignore the object's scale.
                sizeScale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            }
            int first = frame.DynamicVertices.Count;
            var sum = Vec3.Zero;
            var particles = ps.Particles;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                var pos = local ? Vec3.Transform(p.Position, toWorld) : p.Position;
                float size = ps.SizeOf(p) * sizeScale;
                // Written as a negation so that NaN is skipped along with zero and negative sizes.
                // Skipped particles add neither vertices nor weight to the mean.
                if (!(size > 0f))
                    continue;
                sum += pos;
                var color = Color32.From(ps.ColorOf(p));
                Vec3 ax, ay;
                switch (ps.renderMode)
                {
                    case ParticleRenderMode.StretchedBillboard:
                    {
                        // Transformed as a direction, so the object's position does not leak in,
                        // though its scale does affect the speed.
                        var vel = local ? Vec3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                        float speed = vel.Length();
                        var along = MathX.SafeNormalize(vel, cam.Up);
                        var across = MathX.SafeNormalize(Vec3.Cross(along, cam.Position - pos), cam.Right);
                        // Size 0.2, length scale 2, speed 10 and velocity scale 0.05 give 0.4 +
                        // 0.5 = 0.9. The width stays the plain size.
                        float length = size * ps.lengthScale + speed * ps.velocityScale;
                        ax = across * (size * 0.5f);
                        ay = along * (length * 0.5f);
                        break;
                    }
                    case ParticleRenderMode.HorizontalBillboard:
                        // Lies flat in the world's XZ plane wherever the camera looks.
                        ax = Vec3.UnitX * (size * 0.5f);
                        ay = Vec3.UnitZ * (size * 0.5f);
                        break;
                    default:
                        ax = cam.Right * (size * 0.5f);
                        ay = cam.Up * (size * 0.5f);
                        break;
                }
                // Spins both half axes within their own plane; at 90 degrees ax becomes the old ay
                // and ay the negated old ax. Stretched quads are exempt because their velocity
                // already sets their direction.
                if (p.Rotation != 0f && ps.renderMode != ParticleRenderMode.StretchedBillboard)
                {
                    var (sin, cos) = MathF.SinCos(p.Rotation * MathX.Deg2Rad);
                    // Held apart until ay is computed, since that still needs the unrotated ax.
                    var rx = ax * cos + ay * sin;
                    ay = ay * cos - ax * sin;
                    ax = rx;
                }
                var quad = frame.DynamicVertices.AddRange(6);
                var a = new DynamicVertex(pos - ax - ay, new Vec2(0f, 0f), color);
                var b = new DynamicVertex(pos + ax - ay, new Vec2(1f, 0f), color);
                var c = new DynamicVertex(pos - ax + ay, new Vec2(0f, 1f), color);
                var d = new DynamicVertex(pos + ax + ay, new Vec2(1f, 1f), color);
                quad[0] = a;
                quad[1] = b;
                quad[2] = c;
                quad[3] = c;
                quad[4] = b;
                quad[5] = d;
            }
            // Six vertices per quad give the number of particles actually drawn. The test below
            // also prevents a division by zero when all were skipped.
            int made = (frame.DynamicVertices.Count - first) / 6;
            if (made > 0)
                AddDynamicBatch(frame, ps.material ?? DefaultParticleMaterial, first, sum / made, ps.sortingOrder);
        }
    }

    /// <summary>
    /// Closes the run of vertices from firstVertex to the buffer's end, so it must be called before
    /// anything else appends. The material's queue offset goes into the sort order only; the batch
    /// keeps the plain sorting order.
    /// </summary>
    private static void AddDynamicBatch(RenderFrame frame, Material material, int firstVertex, Vec3 centre, int sortingOrder)
    {
        int count = frame.DynamicVertices.Count - firstVertex;
        if (count == 0)
            return;
        float distance = Vec3.Dot(centre - frame.Camera.Position, frame.Camera.Forward);
        frame.Transparent.Add(new TransparentDraw { Kind = TransparentKind.Dynamic, Index = frame.DynamicBatches.Count, Distance = distance, Order = sortingOrder + material.RenderQueueOffset });
        frame.DynamicBatches.Add(new DynamicBatch { Material = material, FirstVertex = firstVertex, VertexCount = count, Distance = distance, SortingOrder = sortingOrder });
    }

    /// <summary>
    /// Registers each visible text by the depth of its position, without testing it against the
    /// view's sides.
    /// </summary>
    private void GatherTexts(RenderFrame frame, LayerMask mask)
    {
        var list = texts.Items;
        ref var cam = ref frame.Camera;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Chars.Length == 0 || !mask.Contains(t.GameObject.Layer) || t.color.A <= 0f)
                continue;
            var tr = t.Transform;
            var pos = tr.Position;
            float distance = Vec3.Dot(pos - cam.Position, cam.Forward);
            // Texts at or behind the near plane are dropped, including those marked always on top.
            if (distance <= cam.Near)
                continue;
            // Under row vectors this scales, then turns to the camera's rotation, then moves into
            // place. The object's own rotation plays no part for a billboard.
            var world = t.billboard
                ? Matrix4x4.CreateScale(tr.LossyScale) * Matrix4x4.CreateFromQuaternion(cam.Rotation) * Matrix4x4.CreateTranslation(pos)
                : tr.LocalToWorldMatrix;
            frame.Transparent.Add(new TransparentDraw
            {
                Kind = TransparentKind.Text,
                Index = frame.Texts.Count,
                Distance = t.alwaysOnTop ? float.NegativeInfinity : distance,
                Order = t.sortingOrder,
            });
            frame.Texts.Add(new TextDraw { Text = t, World = world, Distance = distance });
        }
    }

    /// <summary>Cuts the sorted opaque draws into runs of equal draw state and orders the runs nearest first.</summary>
    private static void GroupOpaqueBatches(RenderFrame frame)
    {
        var opaque = frame.Opaque.Span;
        var order = new BatchOrder();
        int i = 0;
        while (i < opaque.Length)
        {
            int j = i + 1;
            // States A, A, B give the runs (0, 2) and (2, 1). Equal states must already be
            // neighbours, or one state would be split over several runs.
            while (j < opaque.Length && order.SameState(opaque[i], opaque[j]))
                j++;
            // Sorted nearest first within the run, its first draw is its nearest.
            frame.OpaqueBatches.Add(new DrawBatch { First = i, Count = j - i, NearDepth = opaque[i].NearDepth });
            i = j;
        }
        FrameSort.Sort(frame.OpaqueBatches.Span, new NearestBatchFirst());
    }

    /// <summary>Nearest first; equal depths by position in the opaque list, so the order never depends on the sort.</summary>
    private readonly struct NearestBatchFirst : IComparer<DrawBatch>
    {
        public int Compare(DrawBatch a, DrawBatch b)
        {
            int c = a.NearDepth.CompareTo(b.NearDepth);
            // Runs never share a first index, so this settles every tie.
            return c != 0 ? c : a.First.CompareTo(b.First);
        }
    }

    /// <summary>Groups equal draw state: shader, faces, mesh, sub-mesh, shadow receiving, texture; within a group, nearest first.</summary>
    private readonly struct BatchOrder : IComparer<MeshDraw>
    {
        public int Compare(MeshDraw a, MeshDraw b)
        {
            // These keys must stay in step with SameState: a state compared there but not sorted
            // here would scatter equal draws into needless runs. Near depth comes last because it
            // orders draws within a run and is not part of the state.
            int c = ((int)a.Material.Shader.Kind).CompareTo((int)b.Material.Shader.Kind);
            if (c != 0)
                return c;
            c = a.Material.DoubleSided.CompareTo(b.Material.DoubleSided);
            if (c != 0)
                return c;
            c = a.Mesh.Id.CompareTo(b.Mesh.Id);
            if (c != 0)
                return c;
            c = a.SubMesh.CompareTo(b.SubMesh);
            if (c != 0)
                return c;
            c = a.ReceiveShadows.CompareTo(b.ReceiveShadows);
            if (c != 0)
                return c;
            c = TextureId(a.Material).CompareTo(TextureId(b.Material));
            return c != 0 ? c : a.NearDepth.CompareTo(b.NearDepth);
        }

        /// <summary>
        /// Materials may differ in other properties and still share a run, so those have to be read
        /// per draw. Meshes are compared by reference here but by Id in Compare, which relies on
        /// each mesh having its own Id.
        /// </summary>
        public bool SameState(in MeshDraw a, in MeshDraw b) =>
            a.Material.Shader.Kind == b.Material.Shader.Kind
            && a.Material.DoubleSided == b.Material.DoubleSided
            && ReferenceEquals(a.Mesh, b.Mesh)
            && a.SubMesh == b.SubMesh
            && a.ReceiveShadows == b.ReceiveShadows
            && TextureId(a.Material) == TextureId(b.Material);

        /// <summary>
        /// Materials without a texture share the key 0 and so can be grouped together.
        /// </summary>
        private static int TextureId(Material m) => m.MainTexture?.Id ?? 0;
    }

    /// <summary>Sorting order first; within one order, farther first.</summary>
    private readonly struct BackToFront : IComparer<TransparentDraw>
    {
        public int Compare(TransparentDraw a, TransparentDraw b)
        {
            int c = a.Order.CompareTo(b.Order);
            // The operands are swapped to put larger distances first. Order 0 at depths 5 and 20
            // with order 1 at 50 yields 20, 5, 50.
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        }
    }
}
