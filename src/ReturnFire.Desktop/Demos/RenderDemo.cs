/*
 * Builds a self-running scene that exercises lights, meshes, particles, texts, trails and blended
 * cameras, with a smaller still variant for measuring draw cost. Build sets the render settings,
 * then calls the builders in an order that matters: the people come first because the effects hang
 * on one of their bodies and the follow camera needs the walker, and the trail needs the finished
 * camera as its parent. The builders attach small private behaviours, which carry the motion from
 * then on, mostly as functions of scaled time. BuildPrimitives reuses the ground, people and props
 * with animation off and adds a fixed camera of its own.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using Image = ReturnFire.Engine.UI.Image;
using Text = ReturnFire.Engine.UI.Text;
using TextAlign = ReturnFire.Engine.UI.TextAlign;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// The renderer and the cameras at work: a course with 30 capsule people in five groups, trees and
/// props throwing soft shadows, confetti, sparkles and smoke, a trail that follows the pointer (or
/// draws a figure of eight on its own), world texts, greyed-out and rippling people, breathing
/// blend shapes, and a brain blending between a close follow camera and an overview, with a shake
/// at every confetti burst. The top of the view is kept for the UI panel.
/// </summary>
public sealed class RenderDemo : IDemo
{
    /// <summary>
    /// DemoRegistry.Find matches this name without regard to case.
    /// </summary>
    public string Name => "render";

    /// <summary>
    /// Equals the 5 groups of 6 that BuildPeople creates. The loops there use their own literals,
    /// so a change of the crowd has to be made in both places.
    /// </summary>
    public const int PeopleCount = 30;

    // Segments around a person's body and head: round enough at phone size, light on vertex work.
    private const int PersonSegments = 10;

    /// <summary>
    /// Body colours, taken in turn by person number: with 8 entries, person 9 gets entry 1. Adding
    /// an entry recolours the crowd but needs no other change.
    /// </summary>
    private static readonly Color[] palette =
    [
        new(0.95f, 0.32f, 0.32f), new(1f, 0.6f, 0.2f), new(1f, 0.84f, 0.25f), new(0.36f, 0.8f, 0.42f),
        new(0.2f, 0.74f, 0.78f), new(0.32f, 0.52f, 0.96f), new(0.66f, 0.42f, 0.92f), new(1f, 0.5f, 0.74f),
    ];

    /// <summary>
    /// Head colours, taken by person number modulo 3. Hats go by the same modulo, so everyone with
    /// a hat has the first of these colours, which the walker uses too.
    /// </summary>
    private static readonly Color[] skins = [new(1f, 0.83f, 0.69f), new(0.9f, 0.68f, 0.52f), new(0.62f, 0.44f, 0.32f)];

    public void Build(Scene scene)
    {
        var host = scene.Host;
        var render = host.GetSystem<RenderSystem>();
        var settings = render.Settings;
        // These settings belong to the host's render system, not to the scene. BuildPrimitives
        // does not set them, so it draws with whatever values are in force.
        settings.shadowDistance = 36f;
        settings.fogStart = 30f;
        settings.fogEnd = 110f;

        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(42f, -35f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.85f });

        BuildGround(scene);
        // The list is in person order, so an index into it is a person number; BuildEffects relies
        // on that.
        var bodies = BuildPeople(scene, out var walker);
        BuildProps(scene);
        BuildEffects(scene, bodies);
        BuildTexts(scene);
        // The main camera's transform is returned so that the trail can become its child.
        var camera = BuildCameras(scene, walker);
        BuildTrail(scene, camera);
        BuildHud(scene);
    }

    /// <summary>A UI panel over the scene: an icon, a bar that fills and a counter that counts up.</summary>
    private static void BuildHud(Scene scene)
    {
        var canvas = scene.CreateObject("Hud").AddComponent(new Canvas { SortOrder = 10 });
        var panel = canvas.Host.CreateObject("Panel", canvas.Transform).AddComponent(new Image
        {
            Shape = UiShape.RoundedRectangle,
            Color = new Color(0.1f, 0.08f, 0.25f, 0.55f),
            CornerRadius = 44f,
            RaycastTarget = false,
        });
        // Anchor and pivot share the point (0.5, 0), so the position is an offset from the middle
        // of that canvas edge and the width of 900 spreads equally to both sides.
        panel.RectTransform.SetAnchors(new Vec2(0.5f, 0f), new Vec2(0.5f, 0f));
        panel.RectTransform.Pivot = new Vec2(0.5f, 0f);
        panel.RectTransform.AnchoredPosition = new Vec2(0f, 60f);
        panel.RectTransform.SizeDelta = new Vec2(900f, 170f);

        var icon = canvas.Host.CreateObject("Coin", panel.Transform).AddComponent(new Image { Shape = UiShape.Coin, Color = new Color(1f, 0.78f, 0.19f) });
        icon.RectTransform.SetAnchors(new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
        icon.RectTransform.AnchoredPosition = new Vec2(95f, 0f);
        icon.RectTransform.SizeDelta = new Vec2(120f);

        var track = canvas.Host.CreateObject("Track", panel.Transform).AddComponent(new Image
        {
            Shape = UiShape.RoundedRectangle,
            Color = new Color(0f, 0f, 0f, 0.4f),
            CornerRadius = 24f,
        });
        track.RectTransform.SetAnchors(new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
        // With the pivot on its left edge, the track runs from 180 to 600 across the panel. The
        // counter ends 50 short of the right edge and is 240 wide, so it covers 610 to 850:
        // widening either one by more than 10 makes them overlap.
        track.RectTransform.Pivot = new Vec2(0f, 0.5f);
        track.RectTransform.AnchoredPosition = new Vec2(180f, 0f);
        track.RectTransform.SizeDelta = new Vec2(420f, 48f);
        var fill = canvas.Host.CreateObject("Fill", track.Transform).AddComponent(new Image
        {
            Shape = UiShape.RoundedRectangle,
            Color = new Color(0.55f, 0.92f, 0.3f),
            CornerRadius = 18f,
            FillMethod = FillMethod.Horizontal,
        });
        fill.RectTransform.FillParent();
        // The fill is stretched over the track, so this size is relative to it: -12 gives 408 by
        // 36. Its corner radius of 18 is half that height, just as 24 is half of the track's 48,
        // which keeps both ends round.
        fill.RectTransform.SizeDelta = new Vec2(-12f, -12f);

        var counter = canvas.Host.CreateObject("Counter", panel.Transform).AddComponent(new Text
        {
            Value = "0",
            FontSize = 84f,
            Color = Color.White,
            Alignment = TextAlign.Right,
        });
        counter.RectTransform.SetAnchors(new Vec2(1f, 0.5f), new Vec2(1f, 0.5f));
        counter.RectTransform.Pivot = new Vec2(1f, 0.5f);
        counter.RectTransform.AnchoredPosition = new Vec2(-50f, 0f);
        counter.RectTransform.SizeDelta = new Vec2(240f, 120f);

        // The director gets its two targets here, before its first update, which uses them without
        // a null check.
        panel.GameObject.AddComponent(new HudDirector { fill = fill, counter = counter });
    }

    /// <summary>
    /// Drives the panel from time alone: the bar is a sawtooth and the counter a running sum, so
    /// the fill and the number are not tied to each other.
    /// </summary>
    private sealed class HudDirector : Behaviour
    {
        public Image? fill;
        public Text? counter;
        private float score;

        protected override void OnUpdate()
        {
            // Goes from 0 to 1 in four seconds and drops back to 0; at 5 s it is 0.25. The
            // remainder is taken before the cast to float, so the fraction stays fine however long
            // the demo runs.
            float t = (float)(Time.ScaledTime % 4.0) / 4f;
            fill!.FillAmount = t;
            // The sum is kept as a float because one frame adds only a few points; the cast below
            // drops the fraction for display. Two seconds give 274.
            score += Time.DeltaTime * 137f;
            counter!.SetNumber((long)score);
        }
    }

    /// <summary>The people and props alone, as the render benchmark draws them.</summary>
    public static void BuildPrimitives(Scene scene)
    {
        // The same sun angles and shadow strength as in Build, so the lighting of the two scenes
        // can be compared.
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(42f, -35f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.85f });
        BuildGround(scene);
        // Without animation no behaviours are added and no walker is made, so the out value is
        // null and is discarded here.
        BuildPeople(scene, out _, animate: false);
        BuildProps(scene);
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // The same place, target and field of view as the overview camera in BuildCameras.
        cam.Transform.Position = new Vec3(0f, 13f, -9f);
        cam.Transform.LookAt(new Vec3(0f, 0f, 24f));
        cam.AddComponent(new Camera { fieldOfView = 55f });
    }

    private static void BuildGround(Scene scene)
    {
        var host = scene.Host;
        // One texture holds a block of four quarters. The distance to the border runs from 0 in
        // the middle to 1 at the edge, and the grout starts at 0.9: at 0.95 it is mixed in by 0.6,
        // and it is full from about 0.983. The exclusive-or picks two diagonally opposite quarters
        // for a slight tint.
        var tiles = new Texture2D(128, 128, "Grass Tiles").Fill(static (u, v) =>
        {
            float cx = MathF.Abs(u - 0.5f) * 2f, cy = MathF.Abs(v - 0.5f) * 2f;
            float edge = MathF.Max(cx, cy);
            float grout = MathX.Clamp01((edge - 0.9f) * 12f);
            float checker = ((u < 0.5f) ^ (v < 0.5f)) ? 0.04f : 0f;
            return Color.Lerp(new Color(0.98f + checker, 1f, 0.96f), new Color(0.82f, 0.9f, 0.8f), grout);
        });
        var ground = Primitives.CreateObject(host, PrimitiveType.Plane, "Ground");
        ground.Transform.SetParent(null);
        // Scale and texture repeats go together: 40 / 8 and 80 / 16 both give 5 repeats per unit
        // of scale. Changing one without the other stretches the tiles.
        ground.Transform.LocalScale = new Vec3(8f, 1f, 16f);
        ground.Transform.Position = new Vec3(0f, 0f, 40f);
        var groundRenderer = ground.GetComponent<MeshRenderer>()!;
        // The ground is flat with nothing beneath it to shade, so drawing it into the shadow map
        // would gain nothing.
        groundRenderer.shadowCasting = ShadowCasting.Off;
        groundRenderer.SharedMaterial = new Material(Shader.Lit, "Ground")
        {
            Color = new Color(0.52f, 0.78f, 0.43f),
            MainTexture = tiles,
            MainTextureScale = new Vec2(40f, 80f),
        };

        var path = host.CreateObject("Path", null);
        // Raised by 0.01 so that it does not share a plane with the ground, where the two would
        // flicker. The things lying on the road are stacked above it: the distance marker at 0.03,
        // the route at 0.04 and the labels at 0.05.
        path.Transform.Position = new Vec3(0f, 0.01f, 45f);
        path.AddComponent(new MeshRenderer
        {
            Mesh = Primitives.Plane(5f, 110f, name: "Path"),
            shadowCasting = ShadowCasting.Off,
        }).SharedMaterial = Material.Lit(new Color(0.94f, 0.84f, 0.66f), "Path");
    }

    /// <summary>
    /// Returns the body renderers so that list index and person number agree, the walker not
    /// included. The walker is null when animate is false, so a caller that needs it must leave
    /// animation on.
    /// </summary>
    private static List<MeshRenderer> BuildPeople(Scene scene, out Transform walker, bool animate = true)
    {
        var host = scene.Host;
        // BuildProps draws from this same generator afterwards, so a draw added or removed here
        // also changes where the trees, crates and barrels end up.
        var rng = host.Rng;
        // One material per colour, shared by the people who wear it, rather than one per person.
        var bodyMaterials = new Material[palette.Length];
        for (int i = 0; i < palette.Length; i++)
            bodyMaterials[i] = Material.Lit(palette[i], $"Body {i}");
        var skinMaterials = new Material[skins.Length];
        for (int i = 0; i < skins.Length; i++)
            skinMaterials[i] = Material.Lit(skins[i], $"Skin {i}");
        var hat = Material.Lit(new Color(0.22f, 0.24f, 0.32f), "Hat");

        // A breathing body: wider and shorter at full weight.
        var breathing = Primitives.Capsule(0.42f, 1.3f, PersonSegments, 3, "Breathing Body");
        // Offsets from the rest shape, measured from the capsule's middle. At full weight the
        // radius goes from 0.42 to about 0.496 and the height from 1.3 to about 1.196.
        var deltas = new Vec3[breathing.VertexCount];
        for (int i = 0; i < deltas.Length; i++)
        {
            var v = breathing.Vertices[i];
            deltas[i] = new Vec3(v.X * 0.18f, -v.Y * 0.08f, v.Z * 0.18f);
        }
        // The first shape added has index 0, which Breather sets by number; another shape must be
        // added after this one.
        breathing.AddBlendShape("Breathe", deltas);
        // The same dimensions as the breathing mesh, so either fits the body's offset of 0.65,
        // half the height, which puts the feet on the ground.
        var body = Primitives.Capsule(0.42f, 1.3f, PersonSegments, 3, "Body").MarkReadOnly();
        var head = Primitives.Sphere(0.3f, PersonSegments, 7, "Head").MarkReadOnly();
        var hatMesh = Primitives.Cylinder(0.24f, 0.22f, 12, "Hat").MarkReadOnly();

        var bodies = new List<MeshRenderer>();
        // An out parameter must be assigned on every path, and with animation off nothing below
        // does so.
        walker = null!;
        // Counts on across the groups, so n is g * 6 + k; colours, hats, breathing and phases all
        // derive from it.
        int n = 0;
        for (int g = 0; g < 5; g++)
        {
            // The groups stand at z = 10, 22, 34, 46 and 58. BuildTexts repeats this formula for
            // its road labels, so the two must change together.
            float z = 10f + g * 12f;
            var group = scene.CreateObject($"Group {g + 1}");
            group.Transform.Position = new Vec3(0f, 0f, z);
            for (int k = 0; k < 6; k++, n++)
            {
                float side = k % 2 == 0 ? -1f : 1f;
                var person = host.CreateObject($"Person {n}", group.Transform);
                // Even k stands left and odd k right, 3.2 to 5.4 from the centre line and so clear
                // of the road, which is 5 wide. Integer division of k gives rows at -1.6, 0 and
                // 1.6; the jitter of 0.4 either way still leaves neighbouring rows at least 0.8
                // apart.
                person.Transform.LocalPosition = new Vec3(side * (3.2f + rng.Range(0f, 2.2f)), 0f, (k / 2 - 1) * 1.6f + rng.Range(-0.4f, 0.4f));
                person.Transform.LookAt(new Vec3(0f, 0f, z - 6f));
                // Picks people 3, 13 and 23. Person 13 is also the one that ripples and sparkles.
                bool breathes = n % 10 == 3;
                var bodyObject = host.CreateObject("Body", person.Transform);
                bodyObject.Transform.LocalPosition = new Vec3(0f, 0.65f, 0f);
                var bodyRenderer = bodyObject.AddComponent(new MeshRenderer { Mesh = breathes ? breathing : body });
                bodyRenderer.SharedMaterial = bodyMaterials[n % bodyMaterials.Length];
                bodies.Add(bodyRenderer);
                var headObject = host.CreateObject("Head", person.Transform);
                headObject.Transform.LocalPosition = new Vec3(0f, 1.55f, 0f);
                headObject.AddComponent(new MeshRenderer { Mesh = head }).SharedMaterial = skinMaterials[n % skinMaterials.Length];
                // The hat is a child of the head, so it follows without a behaviour of its own.
                if (n % 3 == 0)
                {
                    var hatObject = host.CreateObject("Hat", headObject.Transform);
                    hatObject.Transform.LocalPosition = new Vec3(0f, 0.26f, 0f);
                    hatObject.AddComponent(new MeshRenderer { Mesh = hatMesh }).SharedMaterial = hat;
                }
                if (!animate)
                    continue;
                // A person gets one idle motion or the other. The phase comes from the person
                // number, so neighbours do not move in step.
                if (breathes)
                    person.AddComponent(new Breather { body = bodyRenderer, phase = n });
                else
                    person.AddComponent(new Bobber { phase = n * 0.7f });
            }
        }

        // Two people out of the fight: flat on the ground and drained of colour.
        for (int i = 0; i < 2; i++)
        {
            // Picks people 7 and 19, the second members of groups two and four. Neither is a
            // breather, so when animated both carry a Bobber, which is stopped below.
            var down = bodies[7 + i * 12];
            var person = down.Transform.Parent!;
            var bob = person.GameObject.GetComponent<Bobber>();
            // Left running, the Bobber would write the pose again in its updates and the fallen
            // person would go on hopping and turning. In the still scene there is none, hence the
            // null check.
            if (bob is not null)
                bob.Enabled = false;
            // A roll of 90 degrees lays the person on their side; the yaw of 30 and then 110 keeps
            // the two from lying alike.
            person.LocalEulerAngles = new Vec3(0f, 30f + i * 80f, 90f);
            // Lifted by the body's radius: the person's origin is at the feet on the body's axis,
            // so without this the capsule would lie half in the ground.
            person.LocalPosition += new Vec3(0f, 0.42f, 0f);
            // Reached through Material, because SharedMaterial is the object that others with the
            // same colour also hold. The head gets the same two values; neither of these people
            // has a hat that would keep its colour.
            var grey = down.Material;
            grey.SetFloat("_HSV_S", -0.85f);
            grey.SetFloat("_HSV_V", -0.3f);
            var headRenderer = person.Find("Head")!.GameObject.GetComponent<MeshRenderer>()!;
            headRenderer.Material.SetFloat("_HSV_S", -0.85f);
            headRenderer.Material.SetFloat("_HSV_V", -0.3f);
        }

        if (animate)
        {
            // Goes on the body object, not on the person, because Rippler looks for the mesh
            // renderer beside it.
            bodies[13].GameObject.AddComponent(new Rippler());
            var walking = scene.CreateObject("Walker");
            walking.Transform.Position = new Vec3(0f, 0f, 2f);
            var walkerBody = host.CreateObject("Body", walking.Transform);
            walkerBody.Transform.LocalPosition = new Vec3(0f, 0.65f, 0f);
            walkerBody.AddComponent(new MeshRenderer { Mesh = body }).SharedMaterial = Material.Lit(new Color(0.98f, 0.98f, 1f), "Hero");
            var walkerHead = host.CreateObject("Head", walking.Transform);
            walkerHead.Transform.LocalPosition = new Vec3(0f, 1.55f, 0f);
            walkerHead.AddComponent(new MeshRenderer { Mesh = head }).SharedMaterial = skinMaterials[0];
            // One lap is 60 long and takes about 27 s. It ends 4 beyond the last group, so the
            // walker passes all five before jumping back.
            walking.AddComponent(new Walker { speed = 2.2f, from = 2f, to = 62f });
            walker = walking.Transform;
        }
        return bodies;
    }

    private static void BuildProps(Scene scene)
    {
        var host = scene.Host;
        var rng = host.Rng;
        var trunk = Material.Lit(new Color(0.55f, 0.38f, 0.26f), "Trunk");
        var leaves = Material.Lit(new Color(0.3f, 0.72f, 0.38f), "Leaves");
        var crate = Material.Lit(new Color(0.93f, 0.66f, 0.36f), "Crate");
        var barrel = Material.Lit(new Color(0.9f, 0.28f, 0.24f), "Barrel");
        var cone = Material.Lit(new Color(1f, 0.52f, 0.16f), "Traffic Cone");
        // Meshes and materials are made once and shared by all copies in the loops below.
        var trunkMesh = Primitives.Cylinder(0.18f, 1.4f, 10, "Trunk").MarkReadOnly();
        var leavesMesh = Primitives.Cone(1.1f, 2.4f, 12, "Leaves").MarkReadOnly();
        var barrelMesh = Primitives.Cylinder(0.4f, 1f, 14, "Barrel").MarkReadOnly();
        var coneMesh = Primitives.Cone(0.28f, 0.7f, 10, "Traffic Cone").MarkReadOnly();

        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var tree = scene.CreateObject($"Tree {i}");
            // Trees alternate sides about 5 apart and 8 to 11 out, behind the people, who stand at
            // most 5.4 out.
            tree.Transform.Position = new Vec3(side * rng.Range(8f, 11f), 0f, 4f + i * 5f + rng.Range(-1f, 1f));
            float s = rng.Range(0.85f, 1.3f);
            // Scales the parent, so the children's offsets grow with it and the trunk stays on the
            // ground. Unscaled, the leaves reach from 1.2 to 3.6 and overlap the top of the trunk,
            // at 1.4, by 0.2, which leaves no gap.
            tree.Transform.LocalScale = new Vec3(s);
            var t = host.CreateObject("Trunk", tree.Transform);
            t.Transform.LocalPosition = new Vec3(0f, 0.7f, 0f);
            t.AddComponent(new MeshRenderer { Mesh = trunkMesh }).SharedMaterial = trunk;
            var l = host.CreateObject("Leaves", tree.Transform);
            l.Transform.LocalPosition = new Vec3(0f, 2.4f, 0f);
            l.AddComponent(new MeshRenderer { Mesh = leavesMesh }).SharedMaterial = leaves;
        }
        for (int i = 0; i < 8; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            var box = Primitives.CreateObject(host, PrimitiveType.Cube, $"Crate {i}");
            box.Transform.Position = new Vec3(side * rng.Range(5.8f, 7f), 0.4f, 7f + i * 7f);
            box.Transform.LocalScale = new Vec3(0.8f);
            box.Transform.EulerAngles = new Vec3(0f, rng.Range(0f, 90f), 0f);
            box.GetComponent<MeshRenderer>()!.SharedMaterial = crate;
            var b = scene.CreateObject($"Barrel {i}");
            // On the opposite side from the crate of the same number and 2.5 further on, so crates
            // and barrels alternate along both sides.
            b.Transform.Position = new Vec3(-side * rng.Range(5.6f, 6.6f), 0.5f, 9.5f + i * 7f);
            b.AddComponent(new MeshRenderer { Mesh = barrelMesh }).SharedMaterial = barrel;
        }
        for (int i = 0; i < 10; i++)
        {
            var c = scene.CreateObject($"Traffic Cone {i}");
            // 2.7 from the middle sets the cones along the edges of the road, whose half width is
            // 2.5; the height is half the cone's 0.7.
            c.Transform.Position = new Vec3((i % 2 == 0 ? -1f : 1f) * 2.7f, 0.35f, 3f + i * 6f);
            c.AddComponent(new MeshRenderer { Mesh = coneMesh }).SharedMaterial = cone;
        }
    }

    /// <summary>
    /// Needs at least 14 bodies in person order, because the sparkles are attached to number 13.
    /// </summary>
    private static void BuildEffects(Scene scene, List<MeshRenderer> bodies)
    {
        var host = scene.Host;
        // Plain white with point filtering gives hard-edged squares; the colour comes from the
        // particles.
        var square = new Texture2D(4, 4, "Confetti") { Filter = Engine.Rendering.TextureFilter.Point }.Fill(static (_, _) => Color.White);
        // The fixed mode takes a key's own colour instead of mixing neighbours, so the confetti
        // has five flat colours. The alpha is left at 1 here, as the fade over the lifetime
        // handles transparency.
        var rainbow = new Gradient(
            [new GradientColorKey(new Color(1f, 0.3f, 0.4f), 0f), new GradientColorKey(new Color(1f, 0.85f, 0.2f), 0.25f),
             new GradientColorKey(new Color(0.3f, 0.9f, 0.5f), 0.5f), new GradientColorKey(new Color(0.3f, 0.6f, 1f), 0.75f),
             new GradientColorKey(new Color(0.85f, 0.4f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f)])
        { Mode = GradientMode.Fixed };
        var fade = new Gradient([new GradientColorKey(Color.White, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.7f), new GradientAlphaKey(0f, 1f)]);

        var confetti = scene.CreateObject("Confetti");
        confetti.Transform.Position = new Vec3(0f, 0.2f, 26f);
        // The pitch of -90 degrees points the cone upwards; the smoke uses the same turn.
        confetti.Transform.EulerAngles = new Vec3(-90f, 0f, 0f);
        // No steady rate, just 70 pieces at the start of a cycle of 2.5 s. Pieces live up to 2.8
        // s, so the last of one burst can still be fading when the next goes off.
        confetti.AddComponent(new ParticleSystem
        {
            duration = 2.5f,
            rateOverTime = 0f,
            bursts = [new ParticleBurst(0f, 70)],
            shape = ParticleShape.Cone,
            radius = 0.4f,
            angle = 28f,
            startSpeed = new FloatRange(7f, 11f),
            startLifetime = new FloatRange(2f, 2.8f),
            startSize = new FloatRange(0.16f, 0.26f),
            startRotation = new FloatRange(0f, 360f),
            angularVelocity = new FloatRange(-360f, 360f),
            startColor = new ColorRange(rainbow),
            gravityModifier = 0.55f,
            drag = 1.1f,
            simulationSpace = SimulationSpace.World,
            colorOverLifetime = fade,
            material = new Material(Shader.Unlit, "Confetti") { Surface = SurfaceType.Transparent, MainTexture = square },
        });
        confetti.AddComponent(new CameraImpulseSource { defaultVelocity = new Vec3(0.05f, -0.18f, 0f) });
        // Needs the particle system and the impulse source on this same object, as it fetches both
        // in OnStart.
        confetti.AddComponent(new BurstShaker());

        var sparkleMaterial = new Material(Shader.Unlit, "Sparkle") { Surface = SurfaceType.Transparent, Blend = Engine.Rendering.BlendMode.Additive, MainTexture = Texture2D.SoftDot };
        // A child of the body, so the emitter stays with that person.
        var sparkles = host.CreateObject("Sparkles", bodies[13].Transform);
        sparkles.Transform.LocalPosition = new Vec3(0f, 0.4f, 0f);
        sparkles.AddComponent(new ParticleSystem
        {
            shape = ParticleShape.Sphere,
            radius = 0.7f,
            rateOverTime = 14f,
            startSpeed = new FloatRange(0.2f, 0.7f),
            startLifetime = new FloatRange(0.6f, 1.1f),
            startSize = new FloatRange(0.2f, 0.35f),
            startColor = new ColorRange(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.95f, 0.7f)),
            sizeOverLifetime = new Curve(new Keyframe(0f, 0.2f, 4f, 4f), new Keyframe(0.3f, 1f), new Keyframe(1f, 0f)),
            material = sparkleMaterial,
        });

        var smokeMaterial = new Material(Shader.Unlit, "Smoke") { Surface = SurfaceType.Transparent, MainTexture = Texture2D.SoftDot };
        var smoke = scene.CreateObject("Smoke");
        smoke.Transform.Position = new Vec3(-6.2f, 1.1f, 16.5f);
        smoke.Transform.EulerAngles = new Vec3(-90f, 0f, 0f);
        // Puffs swell from 0.6 to 2.6 times their starting size while they fade in over the first
        // 15 percent of their life and then out, so they neither pop up nor vanish abruptly.
        smoke.AddComponent(new ParticleSystem
        {
            shape = ParticleShape.Cone,
            radius = 0.25f,
            angle = 12f,
            rateOverTime = 7f,
            startSpeed = new FloatRange(0.8f, 1.3f),
            startLifetime = new FloatRange(2.2f, 3f),
            startSize = new FloatRange(0.5f, 0.7f),
            startColor = new ColorRange(new Color(0.92f, 0.92f, 0.95f, 0.55f), new Color(0.8f, 0.82f, 0.88f, 0.55f)),
            sizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 2.6f),
            colorOverLifetime = new Gradient([new GradientColorKey(Color.White, 0f)], [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.15f), new GradientAlphaKey(0f, 1f)]),
            simulationSpace = SimulationSpace.World,
            material = smokeMaterial,
        });
    }

    private static void BuildTexts(Scene scene)
    {
        var host = scene.Host;
        // Painted on the road at each group: texts lying apart on the ground never cover one
        // another from any camera above it, where texts standing in a row along the road would
        // stack up in the view, and texts up in the air would rise under the panel.
        string[] names = ["WAVE 1", "WAVE 2", "WAVE 3", "WAVE 4", "BOSS"];
        for (int g = 0; g < names.Length; g++)
        {
            var label = scene.CreateObject($"Label {g + 1}");
            label.Transform.Position = new Vec3(0f, 0.05f, 10f + g * 12f);
            label.Transform.EulerAngles = new Vec3(90f, 0f, 0f);
            label.AddComponent(new WorldText { Text = names[g], fontSize = 1.3f, billboard = false, color = g == 4 ? new Color(1f, 0.4f, 0.35f) : Color.White });
        }
        var score = scene.CreateObject("Score Text");
        // Over the right-hand people of the second group, wide of the road and its markings.
        score.Transform.Position = new Vec3(5f, 3f, 22f);
        // Has no text yet; ScorePopper writes the first value in its first update.
        score.AddComponent(new WorldText { fontSize = 0.75f, color = new Color(1f, 0.86f, 0.2f) });
        score.AddComponent(new ScorePopper());

        var marker = scene.CreateObject("Distance Marker");
        marker.Transform.Position = new Vec3(0f, 0.03f, 6f);
        marker.Transform.EulerAngles = new Vec3(90f, 0f, 0f);
        marker.AddComponent(new WorldText { Text = "12.50 m", fontSize = 0.8f, billboard = false, color = new Color(0.35f, 0.3f, 0.28f), outlineColor = Color.Clear });

        var route = scene.CreateObject("Route");
        route.Transform.EulerAngles = new Vec3(-90f, 0f, 0f);
        // The ribbon faces along the object's Z axis, which the turn above makes vertical, so it
        // lies flat on the road instead of turning to the camera.
        var line = route.AddComponent(new LineRenderer { alignment = LineAlignment.TransformZ, startWidth = 0.35f, endWidth = 0.35f });
        var points = new Vec3[24];
        // Runs from z = 2 to 61.8, nearly the whole of the walker's course, and swings 1.3 to
        // either side, which stays on the road.
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vec3(MathF.Sin(i * 0.55f) * 1.3f, 0.04f, 2f + i * 2.6f);
        line.SetPositions(points);
        line.ColorGradient = new Gradient(
            [new GradientColorKey(new Color(0.3f, 0.75f, 1f), 0f), new GradientColorKey(new Color(1f, 0.45f, 0.7f), 1f)],
            [new GradientAlphaKey(0.9f, 0f), new GradientAlphaKey(0f, 1f)]);
    }

    /// <summary>The finger's trail lives under the camera and records in its space, so camera moves do not smear it.</summary>
    private static void BuildTrail(Scene scene, Transform camera)
    {
        var head = scene.Host.CreateObject("Pointer Trail", camera);
        // Widths and point spacing are tiny because the trail is drawn 3 from the camera; a
        // greater distance needs larger values to look the same.
        var trail = head.AddComponent(new TrailRenderer { useWorldSpace = false, time = 0.5f, minVertexDistance = 0.01f, startWidth = 0.06f, endWidth = 0.005f });
        trail.ColorGradient = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.4f, 0.9f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        head.AddComponent(new PointerTrail { distance = 3f });
    }

    private static Transform BuildCameras(Scene scene, Transform walker)
    {
        var host = scene.Host;
        var main = scene.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent(new Camera { fieldOfView = 55f });
        // The blend of 1.8 s must stay below the 2 s that CameraDirector gives the close view, or
        // the view would turn back before it had arrived.
        main.AddComponent(new CameraBrain { defaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.8f) });

        var follow = scene.CreateObject("Follow Camera");
        // Priority 10 lies between the two values, 5 and 20, that CameraDirector gives the
        // overview. That gap is what makes the switch work.
        var followCam = follow.AddComponent(new VirtualCamera { priority = 10, follow = walker, lookAt = walker, lens = new LensSettings(50f) });
        followCam.Body.followOffset = new Vec3(0.8f, 3f, -6.5f);
        followCam.Body.bindingMode = FollowBinding.LockToTargetWithWorldUp;
        // Aims 5 ahead of the walker and 1.2 up, so the view shows what is coming and not just the
        // walker's back.
        followCam.Aim.trackedObjectOffset = new Vec3(0f, 1.2f, 5f);
        // Both virtual cameras carry a listener, so a confetti burst shakes the view whichever of
        // them is live.
        follow.AddComponent(new CameraImpulseListener());

        var overview = scene.CreateObject("Overview Camera");
        overview.Transform.Position = new Vec3(0f, 13f, -9f);
        overview.Transform.LookAt(new Vec3(0f, 0f, 24f));
        // Has no target to follow or look at, so it keeps the pose given above. It starts at the
        // lower priority, which lets the close view go first.
        var overviewCam = overview.AddComponent(new VirtualCamera { priority = 5, lens = new LensSettings(55f) });
        overview.AddComponent(new CameraImpulseListener());

        main.AddComponent(new CameraDirector { a = followCam, b = overviewCam });
        return main.Transform;
    }

    /// <summary>Idle sway: a small bob and turn, so shadows move.</summary>
    private sealed class Bobber : Behaviour
    {
        public float phase;
        private Vec3 start;
        private Quat turn;

        protected override void OnStart()
        {
            // The pose given by BuildPeople, facing included, is the base for the updates. Motion
            // is added to it afresh each time, so errors do not pile up.
            start = Transform.LocalPosition;
            turn = Transform.LocalRotation;
        }

        protected override void OnUpdate()
        {
            float t = (float)Time.ScaledTime * 2.2f + phase;
            // The absolute sine makes hops that never go below the starting height: up to 0.12,
            // one about every 1.4 s.
            Transform.LocalPosition = start + new Vec3(0f, MathF.Abs(MathF.Sin(t)) * 0.12f, 0f);
            // Half the rate of the hop and without the absolute value, so the turn swings 12
            // degrees to both sides of the starting direction.
            Transform.LocalRotation = turn * MathX.Euler(0f, MathF.Sin(t * 0.5f) * 12f, 0f);
        }
    }

    private sealed class Breather : Behaviour
    {
        public MeshRenderer? body;
        public float phase;

        /// <summary>
        /// Swings the weight between 0 and 100, so the body goes from its rest shape to the full
        /// one and never past either. The index 0 is the shape added in BuildPeople.
        /// </summary>
        protected override void OnUpdate() =>
            body?.SetBlendShapeWeight(0, 50f + 50f * MathF.Sin((float)Time.ScaledTime * 2.4f + phase));
    }

    /// <summary>A ripple across the body every 1.5 s, the way a hard hit shows on the skin.</summary>
    private sealed class Rippler : Behaviour
    {
        private Material? material;

        protected override void OnStart() => material = GetComponent<MeshRenderer>()!.Material;

        protected override void OnUpdate()
        {
            float t = MathX.Repeat((float)Time.ScaledTime, 1.5f);
            // Taken anew in each update so that the ripple's centre stays on the body, 0.3 above
            // its middle.
            var p = Transform.Position + new Vec3(0f, 0.3f, 0f);
            material!.SetVector("GLOBAL_ShockWavePos", new Vec4(p, 0f));
            // The ring widens to 0.6 within 0.5 s while its strength falls from 0.12 to 0 within
            // 0.4 s: at 0.2 s they are 0.24 and 0.06. The maximum keeps the strength from turning
            // negative, so the body is at rest until the next 1.5 s round.
            material.SetFloat("GLOBAL_ShockWaveRange", MathX.Clamp01(t / 0.5f) * 0.6f);
            material.SetFloat("GLOBAL_ShockWaveStrength", MathF.Max(0f, 0.12f * (1f - t / 0.4f)));
        }
    }

    private sealed class Walker : Behaviour
    {
        public float speed = 2f;
        public float from;
        public float to = 60f;

        protected override void OnUpdate()
        {
            var p = Transform.Position;
            p.Z += speed * Time.DeltaTime;
            // Goes straight back to the start; the part of the step beyond the end is dropped.
            if (p.Z > to)
                p.Z = from;
            // Set outright, not added, so the walker is tied to ground at height 0 and hops up to
            // 0.08 above it.
            p.Y = MathF.Abs(MathF.Sin((float)Time.ScaledTime * 7f)) * 0.08f;
            Transform.Position = p;
        }
    }

    /// <summary>Swaps the cameras' priorities every few seconds, so the brain blends between them.</summary>
    private sealed class CameraDirector : Behaviour
    {
        public VirtualCamera? a;
        public VirtualCamera? b;

        protected override void OnUpdate()
        {
            // Close for 2 s, then the overview for 5 s, and so on.
            bool overview = MathX.Repeat((float)Time.ScaledTime, 7f) >= 2f;
            // Moving one priority is enough: 20 beats the close camera's 10 and 5 loses to it. The
            // brain does the blending when the winner changes.
            b!.priority = overview ? 20 : 5;
        }
    }

    /// <summary>
    /// Ties the shake to the particle system's own clock, so changing the confetti's duration needs
    /// no change here.
    /// </summary>
    private sealed class BurstShaker : Behaviour
    {
        private ParticleSystem? system;
        private CameraImpulseSource? source;
        private float lastCycle;

        protected override void OnStart()
        {
            system = GetComponent<ParticleSystem>();
            source = GetComponent<CameraImpulseSource>();
        }

        protected override void OnLateUpdate()
        {
            float cycle = system!.CycleTime;
            // The cycle time falls only when a new cycle begins, for example from 2.49 to 0.01,
            // and that is when the burst goes off. As lastCycle starts at 0, the first cycle gives
            // no impulse.
            if (cycle < lastCycle)
                source!.GenerateImpulse();
            lastCycle = cycle;
        }
    }

    /// <summary>"+500" rising and fading, its number counted up without building strings each frame.</summary>
    private sealed class ScorePopper : Behaviour
    {
        /// <summary>
        /// Reused for the life of the object. The longest text is "+2000", five characters, so 16
        /// leaves room to spare.
        /// </summary>
        private readonly char[] buffer = new char[16];
        private WorldText? text;
        private Vec3 start;
        /// <summary>
        /// A value the score cannot have, so the first update always writes the text.
        /// </summary>
        private int shown = -1;

        protected override void OnStart()
        {
            text = GetComponent<WorldText>();
            start = Transform.Position;
        }

        protected override void OnUpdate()
        {
            float t = MathX.Repeat((float)Time.ScaledTime, 2f) / 2f;
            Transform.Position = start + new Vec3(0f, t * 1.5f, 0f);
            // Fades slowly at first and quickly at the end: halfway up, the alpha is still 0.75.
            text!.color.A = 1f - t * t;
            // Steps through 500, 1000, 1500 and 2000, one per rise of 2 s; at 5 s it is 1500. The
            // number changes just as the text drops back to its start.
            int value = 500 * (1 + (int)((float)Time.ScaledTime / 2f) % 4);
            // The position and alpha above must change in every frame, but the text is rebuilt
            // only when the number does.
            if (value == shown)
                return;
            shown = value;
            buffer[0] = '+';
            value.TryFormat(buffer.AsSpan(1), out int written);
            // One more than the digits written, to take in the plus sign at the front.
            text.SetText(buffer.AsSpan(0, written + 1));
        }
    }

    /// <summary>The trail's head follows the pointer while it is held, and draws a figure of eight while it is not.</summary>
    private sealed class PointerTrail : Behaviour
    {
        public float distance = 3f;
        private TrailRenderer? trail;

        protected override void OnStart() => trail = GetComponent<TrailRenderer>();

        protected override void OnLateUpdate()
        {
            var cam = Camera.Main;
            // Without a main camera there is no way to turn a screen point into a world point, so
            // the head stays where it is.
            if (cam is null)
                return;
            var size = Host.Screen.Size;
            Vec2 screen;
            if (Input.PointerHeld)
            {
                screen = Input.PointerPosition;
            }
            else
            {
                float t = (float)Time.UnscaledTime * 1.6f;
                // One sideways swing goes with two up-and-down swings, which draws the eight. It
                // covers 18 to 82 percent of the width and 60 to 80 percent of the height.
                // Unscaled time keeps it moving when the game's time is slowed.
                screen = new Vec2(size.X * (0.5f + 0.32f * MathF.Sin(t)), size.Y * (0.7f + 0.1f * MathF.Sin(2f * t)));
            }
            Transform.Position = cam.ScreenToWorldPoint(new Vec3(screen, distance));
            // On a press the head jumps from the figure of eight to the pointer. Clearing after
            // the move drops the old points, so no streak joins the two places.
            if (Input.PointerDown)
                trail!.Clear();
        }
    }
}
