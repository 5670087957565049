/*
 * Assembles the face on a head bone as a tree of objects measured from the head's centre and
 * scaled by its radius. Build runs the steps in turn over one FaceBuild, whose Left, Right and
 * Middle lists collect the reaction modules the steps create. AddController copies those lists
 * into the controller, so it has to come after the steps that fill them. Masks, glasses, hats and
 * hair are built switched off and handed back in HeadParts for the caller to choose from.
 * Materials, mask shells and hair meshes are static and shared between heads, while the skin
 * material is made anew for each head.
 */
using ReturnFire.Content.Looks;
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.SecondaryMotion;
using ReturnFire.Game.Core;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Characters;

/// <summary>
/// Builds a face on a head bone: the head skin with the face texture, eyes with lids, black eyes and
/// crosses, brows and noses for both sexes, ears, swelling cheeks, a mouth with a springy jaw, teeth
/// that come out and a tongue on a spring chain, three kinds of masks that crack into physics
/// fragments, hair styles, hats and glasses that fly off, the slap stain, the shock-wave points and a
/// hit puff, all wired into a <see cref="Kob_HeadController"/>.
/// </summary>
public static class HeadBuilder
{
    /// <summary>
    /// These materials are static, so one instance serves the heads built here; changing a colour
    /// on one at run time would show wherever it is worn. Anything that must differ per head needs
    /// its own material, as the face skin gets in Build.
    /// </summary>
    private static readonly Material white = Material.Lit(new Color(0.98f, 0.98f, 0.98f), "Eye White");
    private static readonly Material pupil = Material.Lit(new Color(0.08f, 0.07f, 0.1f), "Pupil");
    private static readonly Material bruise = Material.Lit(new Color(0.26f, 0.1f, 0.32f), "Black Eye");
    private static readonly Material crossBar = Material.Lit(new Color(0.06f, 0.05f, 0.07f), "Cross Bar");
    private static readonly Material crossEye = new(Shader.Lit, "Cross Eye") { Color = Color.White, MainTexture = FaceArt.CrossEye };
    private static readonly Material mouth = Material.Lit(new Color(0.35f, 0.06f, 0.1f), "Mouth");
    private static readonly Material tooth = Material.Lit(new Color(1f, 0.99f, 0.93f), "Tooth");
    private static readonly Material tongue = Material.Lit(new Color(0.95f, 0.42f, 0.5f), "Tongue");
    private static readonly Material brow = Material.Lit(new Color(0.2f, 0.13f, 0.08f), "Brow");
    private static readonly Material lens = Material.Lit(new Color(0.1f, 0.12f, 0.16f), "Dark Lens");
    private static readonly Material frame = Material.Lit(new Color(0.12f, 0.12f, 0.14f), "Frame");
    private static readonly Material goldFrame = Material.Lit(new Color(0.95f, 0.7f, 0.25f), "Gold Frame");
    /// <summary>
    /// Starts with an alpha of 0 on a transparent surface, so the stain is built with the head yet
    /// does not show until its alpha is raised.
    /// </summary>
    private static readonly Material stain = new(Shader.Unlit, "Slap Stain") { Color = new Color(1f, 1f, 1f, 0f), MainTexture = FaceArt.SlapStain, Surface = SurfaceType.Transparent };
    private static readonly Material puff = new(Material.Unlit(new Color(1f, 1f, 1f, 0.9f), SurfaceType.Transparent, BlendMode.Alpha, "Hit Puff")) { MainTexture = Texture2D.SoftDot };

    /// <summary>
    /// HairStyle.Colour indexes this array by position: Crop and Bun take 0, Bob 1, Spikes and Long
    /// 2, Pigtails and Mohawk 3, Curls 4. Reordering the colours recolours the styles.
    /// </summary>
    private static readonly Color[] hairColours =
    {
        new(0.16f, 0.1f, 0.06f), new(0.45f, 0.26f, 0.12f), new(0.95f, 0.78f, 0.38f), new(0.75f, 0.3f, 0.12f), new(0.1f, 0.1f, 0.12f), new(0.6f, 0.6f, 0.62f),
    };
    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay below hairColours; above it,
    /// ConvertAll would be given a null array and the class would fail to initialise. maskMats
    /// depends on maskKinds in the same way.
    /// </summary>
    private static readonly Material[] hair = Array.ConvertAll(hairColours, c => Material.Lit(c, "Hair"));

    /// <summary>
    /// The position here is the mask's kind. maskMats and maskShells use the same index, and Mask
    /// treats kind 2 as the skull, so a new kind needs a shell at the same place and a reorder must
    /// be made in all of them.
    /// </summary>
    private static readonly (string name, Color colour)[] maskKinds =
    {
        ("Plate Mask", new Color(0.95f, 0.94f, 0.88f)), ("Bandit Mask", new Color(0.85f, 0.18f, 0.22f)), ("Skull Mask", new Color(0.9f, 0.88f, 0.8f)),
    };
    private static readonly Material[] maskMats = Array.ConvertAll(maskKinds, k => Material.Lit(k.colour, k.name));
    private static readonly Material maskCrack = Material.Lit(new Color(0.25f, 0.22f, 0.2f), "Mask Socket");

    // Every mask of a kind has the same shape and cracks; a head scales it to its size. Yaw and
    // pitch ranges in degrees and the cells they crack into; the plate and the skull leave the eyes open.
    private static readonly Lazy<MaskShell>[] maskShells =
    {
        new(static () => MaskShell.Build("Plate Mask", -64f, 64f, -40f, 48f, 4, 3, lift: 1.08f, eyeHoles: true, seed: 11)),
        new(static () => MaskShell.Build("Bandit Mask", -70f, 70f, -58f, -10f, 4, 2, lift: 1.06f, eyeHoles: false, seed: 12)),
        new(static () => MaskShell.Build("Skull Mask", -80f, 80f, -50f, 62f, 4, 4, lift: 1.08f, eyeHoles: true, seed: 13)),
    };

    /// <summary>
    /// The shapes in BuildHats pick their materials from here by index. Entry 4 colours both the
    /// beret and the straw hat's ribbon, so changing it alters the two hats.
    /// </summary>
    private static readonly Material[] hats =
    {
        Material.Lit(new Color(0.2f, 0.45f, 0.9f), "Cap"), Material.Lit(new Color(0.12f, 0.12f, 0.14f), "Top Hat"),
        Material.Lit(new Color(0.9f, 0.3f, 0.3f), "Beanie"), Material.Lit(new Color(0.85f, 0.7f, 0.45f), "Straw Hat"),
        Material.Lit(new Color(0.55f, 0.25f, 0.6f), "Beret"),
    };
    private static readonly Material hatBand = Material.Lit(new Color(0.95f, 0.95f, 0.9f), "Hat Band");

    private static readonly Lazy<Mesh> crossBars = new(static () =>
    {
        // System.Numerics multiplies row vectors, so in bar * rotation the scale acts first and
        // the turn second. Swapping them would stretch the bar after it is turned and skew it.
        var bar = System.Numerics.Matrix4x4.CreateScale(2.5f, 0.46f, 0.2f);
        return FaceArt.Merge("Cross Bars", new[]
        {
            (Primitives.Get(PrimitiveType.Cube), bar * System.Numerics.Matrix4x4.CreateRotationZ(MathF.PI / 4f)),
            (Primitives.Get(PrimitiveType.Cube), bar * System.Numerics.Matrix4x4.CreateRotationZ(-MathF.PI / 4f)),
        });
    });

    /// <summary>An X of two bars, 2.5 long, 0.46 wide and 0.2 deep, in one mesh (scaled by the eye's size).</summary>
    private static Mesh CrossBars => crossBars.Value;

    private static Mesh Sphere => Primitives.Get(PrimitiveType.Sphere);
    private static Mesh Cube => Primitives.Get(PrimitiveType.Cube);
    private static Mesh Cylinder => Primitives.Get(PrimitiveType.Cylinder);
    private static Mesh Cone => Primitives.Get(PrimitiveType.Cone);
    private static Mesh Quad => Primitives.Get(PrimitiveType.Quad);

    /// <summary>What the steps of one <see cref="Build"/> share: the face being built, its size and
    /// skin, and the reaction modules gathered by the side of the head they answer.</summary>
    private sealed class FaceBuild(EngineHost host, GameObject root, float radius, Material skinMaterial)
    {
        public readonly EngineHost Host = host;
        public readonly GameObject Root = root;
        public readonly Transform Face = root.Transform;
        public readonly float R = radius;
        /// <summary>
        /// The head, lids, noses, ear lobes and chin are given this one instance, so a change of
        /// its colour or texture reaches them together.
        /// </summary>
        public readonly Material SkinMat = skinMaterial;
        /// <summary>
        /// Modules join as their parts are built, worn or not: each side ends with five (eye, brows
        /// for both sexes, ear, cheek), and the middle with fifteen, among them three masks, two
        /// pairs of glasses and five hats.
        /// </summary>
        public readonly List<ReactionModule> Left = new();
        public readonly List<ReactionModule> Right = new();
        public readonly List<ReactionModule> Middle = new();

        /// <summary>A point on the head at <paramref name="yaw"/> and <paramref name="pitch"/> degrees,
        /// <paramref name="lift"/> radii from the centre.</summary>
        public Vec3 At(float yaw, float pitch, float lift = 1f) => FaceArt.OnHead(yaw, pitch) * (R * lift);
    }

    /// <summary>The marks a slap leaves: where its shock wave starts on either cheek, and the stain.</summary>
    private readonly record struct SlapMarks(Transform Wave, Transform WaveLeft, Transform WaveRight, Transform StainCube, MeshRenderer StainQuad);

    /// <summary>Builds the face on <paramref name="headBone"/>, around a head of <paramref name="radius"/>
    /// centred at <paramref name="centre"/> (the bone's local space), in <paramref name="skinMaterial"/>'s colour.</summary>
    public static HeadParts Build(EngineHost host, Transform headBone, Vec3 centre, float radius, Material skinMaterial)
    {
        // The root sits at the head's centre, so the steps can use plain offsets from zero and a
        // point's local position doubles as its direction out of the head.
        var headRoot = host.CreateObject("Face", headBone);
        headRoot.Transform.LocalPosition = centre;
        // A new material made from the caller's keeps the face texture and later changes to this
        // head's skin off the material that was passed in.
        var b = new FaceBuild(host, headRoot, radius, new Material(skinMaterial) { Name = "Face Skin", MainTexture = FaceArt.FaceNone });

        var skin = BuildSkin(b);
        var eyes = BuildEyes(b, out var lids);
        // Controller is null from here until AddController returns. The steps in between only fill
        // in brows, noses and the lists of choices, and a new step there must not read Controller.
        var parts = new HeadParts { Controller = null!, Skin = skin };
        BuildBrowsAndNoses(b, parts);
        BuildEars(b);
        BuildCheeks(b, skin);
        var jawChain = BuildMouth(b);
        BuildFaceAccessories(b, parts);
        BuildHats(host, b.Face, b.R, parts, b.Middle);
        BuildHair(host, b.Face, b.R, parts);
        BuildHitPuff(b);
        var marks = BuildSlapMarks(b);
        // Must follow the steps that add modules: the lists are copied into arrays here, so a
        // module added afterwards would be missing from the controller.
        parts.Controller = AddController(b, eyes, jawChain, marks);
        AddSkinTextureSetter(b, skin, eyes, lids);
        return parts;
    }

    private static MeshRenderer BuildSkin(FaceBuild b)
    {
        // The head mesh is scaled by the diameter, 2R, whereas points from At are scaled by R.
        // Mixing the two up puts features at half or double their distance.
        var skin = Art.Shape(b.Host, "HeadSkin", b.Face, FaceArt.Head, b.SkinMat, Vec3.Zero, new Vec3(2f * b.R));
        // Its cheeks swell at the first slap: the copy they are drawn on is made with the head, not in the fight.
        skin.PrepareBlendCopy();
        return skin;
    }

    /// <summary>Both eyes, left first, each with its black eye, cross and lids; <paramref name="lids"/>
    /// holds the left top and bottom lids, then the right's.</summary>
    private static Eye_RM[] BuildEyes(FaceBuild b, out MeshRenderer[] lids)
    {
        var host = b.Host;
        var eyes = new Eye_RM[2];
        lids = new MeshRenderer[4];
        for (int s = 0; s < 2; s++)
        {
            // The sign mirrors the eye: -1 is the left, towards negative X, and 1 the right. The
            // same index s picks the reaction list and the lids' slots, so the loop order matters.
            float side = s == 0 ? -1f : 1f;
            var eye = host.CreateObject(s == 0 ? "LeftEye" : "RightEye", b.Face);
            eye.Transform.LocalPosition = b.At(side * FaceArt.EyeYaw, FaceArt.EyePitch, 0.9f);
            // Turns the eye so that its local +Z points out of the head. The children below rely
            // on it: a positive Z offset brings a part forward and a negative one sinks it.
            eye.Transform.LocalRotation = MathX.Euler(-FaceArt.EyePitch, side * FaceArt.EyeYaw, 0f);
            // The eye's own unit, a fifth of the head's radius. The parts below and LidClip are
            // measured in it, so the eye is resized here alone.
            float er = b.R * 0.2f;
            // Wider than the white (3.3 against 2) but shallower (1.2 against 1.4) and set back,
            // so it shows as a ring round the eye instead of covering it.
            var ring = Art.Shape(host, "BlackEye", eye.Transform, Sphere, bruise, new Vec3(0f, 0f, -er * 0.2f), new Vec3(er * 3.3f, er * 3f, er * 1.2f), shadows: false).GameObject;
            var whiteGo = Art.Shape(host, "White", eye.Transform, Sphere, white, Vec3.Zero, new Vec3(er * 2f, er * 2.1f, er * 1.4f), shadows: false).GameObject;
            // The sideways offset is side * -0.1 er, so the left pupil moves to +X and the right
            // to -X: both sit a little towards the nose.
            var pupilGo = Art.Shape(host, "Pupil", eye.Transform, Sphere, pupil, new Vec3(side * -er * 0.1f, -er * 0.05f, er * 0.62f), new Vec3(er * 0.95f, er * 1.05f, er * 0.4f), shadows: false).GameObject;
            // Ball and bars share this parent so that one switch shows or hides the whole cross.
            // The ball is slightly wider and deeper than the white, and sits a touch forward, so
            // it covers it.
            var crossGo = host.CreateObject("Cross", eye.Transform);
            Art.Shape(host, "Ball", crossGo.Transform, Sphere, crossEye, new Vec3(0f, 0f, er * 0.05f), new Vec3(er * 2.1f, er * 2.1f, er * 1.5f), new Vec3(0f, 180f, 0f), shadows: false);
            // Two dark bars stand proud of the lids, so the cross reads from afar.
            Art.Shape(host, "Bars", crossGo.Transform, CrossBars, crossBar, new Vec3(0f, 0f, er * 0.9f), new Vec3(er), shadows: false);
            crossGo.SetActive(false);
            // The names TopLid and BotLid and the rest heights 0.95 er and -er are repeated in
            // LidClip, whose curves find the lids by name. Renaming or moving a lid here without
            // changing the clips would leave it still or make it jump when a clip starts.
            var top = Art.Shape(host, "TopLid", eye.Transform, Sphere, b.SkinMat, new Vec3(0f, er * 0.95f, er * 0.05f), new Vec3(er * 2.3f, er * 1.2f, er * 1.6f), shadows: false);
            var bottom = Art.Shape(host, "BotLid", eye.Transform, Sphere, b.SkinMat, new Vec3(0f, -er * 1f, er * 0.05f), new Vec3(er * 2.3f, er * 0.8f, er * 1.5f), shadows: false);
            // Gives 0 and 1 for the left top and bottom, 2 and 3 for the right.
            // AddSkinTextureSetter reads the array by those fixed positions.
            lids[s * 2] = top;
            lids[s * 2 + 1] = bottom;
            // The player sits on the eye object, the lids' parent, so the clips' child names
            // resolve to this eye's own lids. Nothing plays by itself.
            var player = eye.AddComponent(new ClipPlayer { PlayAutomatically = false });
            player.AddClip(LidClip(Eye_RM.HurtedClip, er, wince: true));
            player.AddClip(LidClip(Eye_RM.CloseClip, er, to: 0.25f));
            player.AddClip(LidClip(Eye_RM.OpenClip, er, from: 0.25f));
            var rm = eye.AddComponent(new Eye_RM { lidsAnim = player, blackEye = ring, eyeGos = new[] { whiteGo, pupilGo }, crossGo = crossGo });
            eyes[s] = rm;
            (s == 0 ? b.Left : b.Right).Add(rm);
        }
        return eyes;
    }

    /// <summary>Brows thick and straight for men, thin and arched for women; a nose for each.</summary>
    private static void BuildBrowsAndNoses(FaceBuild b, HeadParts parts)
    {
        float r = b.R;
        // Both sexes' brows and noses are built and registered, and none is switched off here;
        // choosing between them is left to whoever receives HeadParts.
        parts.MaleBrows = Brows(b.Host, b.Face, r, male: true, b.Left, b.Right);
        parts.FemaleBrows = Brows(b.Host, b.Face, r, male: false, b.Left, b.Right);
        // The widths also decide the object names: Nose calls anything wider than 0.25 r male, and
        // 0.32 r and 0.2 r fall on either side of that.
        parts.MaleNose = Nose(b.Host, b.Face, r, b.SkinMat, new Vec3(r * 0.32f, r * 0.4f, r * 0.42f), b.Middle);
        parts.FemaleNose = Nose(b.Host, b.Face, r, b.SkinMat, new Vec3(r * 0.2f, r * 0.24f, r * 0.26f), b.Middle);
    }

    private static void BuildEars(FaceBuild b)
    {
        float r = b.R;
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? -1f : 1f;
            var ear = b.Host.CreateObject(s == 0 ? "LeftEar" : "RightEar", b.Face);
            // The ear object keeps a scale of one and the lobe below carries the real size. That
            // lets Ear_RM work with plain factors, from one up to 1.5, 1.7 and 1.5, whatever the
            // head's radius.
            ear.Transform.LocalPosition = new Vec3(side * r * 0.96f, 0f, -r * 0.05f);
            // Parts inside the head's outline from the sun cast no shadow of their own: the head's covers them.
            Art.Shape(b.Host, "Lobe", ear.Transform, Sphere, b.SkinMat, Vec3.Zero, new Vec3(r * 0.22f, r * 0.42f, r * 0.3f), shadows: false);
            (s == 0 ? b.Left : b.Right).Add(ear.AddComponent(new Ear_RM { normalScale = Vec3.One, hurtedScale = new Vec3(1.5f, 1.7f, 1.5f) }));
        }
    }

    /// <summary>Cheeks swell through the head's own blend shapes.</summary>
    private static void BuildCheeks(FaceBuild b, MeshRenderer skin)
    {
        // Both cheeks share the one skin renderer and differ only by shape index: 0 is the left
        // and 1 the right, which must match the order of the blend shapes in FaceArt.Head.
        b.Left.Add(b.Root.AddComponent(new Cheek_RM { skinnedMeshRenderer = skin, blendShapeID = 0 }));
        b.Right.Add(b.Root.AddComponent(new Cheek_RM { skinnedMeshRenderer = skin, blendShapeID = 1 }));
    }

    /// <summary>The mouth: a dark grin, upper teeth on the head, a jaw with the lower teeth on a spring,
    /// a tongue on a chain. Returns the jaw's spring.</summary>
    private static SecondaryBoneChain BuildMouth(FaceBuild b)
    {
        var host = b.Host;
        var face = b.Face;
        float r = b.R;
        // In the face's space: 30 degrees below straight ahead and 0.86 radii out, a little inside
        // the skin. The grin, jaw tip, upper teeth and tongue are placed from it, so moving it
        // moves the whole mouth.
        var mouthCentre = b.At(0f, -30f, 0.86f);
        Art.Shape(host, "Mouth", face, Sphere, mouth, mouthCentre, new Vec3(r * 0.72f, r * 0.3f, r * 0.3f), shadows: false);
        var jaw = host.CreateObject("Jaw", face);
        jaw.Transform.LocalPosition = new Vec3(0f, -r * 0.2f, r * 0.1f);
        var jawTip = host.CreateObject("JawTip", jaw.Transform);
        // Subtracting the jaw's position turns the mouth centre from face space into jaw space,
        // which works because the jaw is neither turned nor scaled. Seen from the face, the tip
        // ends 0.2 r below the mouth centre and 0.12 r in front of it.
        jawTip.Transform.LocalPosition = mouthCentre - jaw.Transform.LocalPosition + new Vec3(0f, -r * 0.2f, r * 0.12f);
        Art.Shape(host, "Chin", jawTip.Transform, Sphere, b.SkinMat, new Vec3(0f, -r * 0.04f, -r * 0.06f), new Vec3(r * 0.66f, r * 0.18f, r * 0.24f), shadows: false);
        // The chain is rooted at the jaw and has the tip as its child bone, so the chin and lower
        // teeth, which hang on the tip, move with the spring.
        var jawChain = jaw.AddComponent(new SecondaryBoneChain { stiffness = 0.08f, damping = 0.08f, gravity = new Vec3(0f, -6f, 0f), radius = r * 0.05f });
        BuildTeeth(b, mouthCentre, jawTip.Transform);
        BuildTongue(b, mouthCentre);
        return jawChain;
    }

    private static void BuildTeeth(FaceBuild b, Vec3 mouthCentre, Transform jawTip)
    {
        float r = b.R;
        var teeth = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            // Spaces four teeth evenly about the middle: x is -0.225, -0.075, 0.075 and 0.225 r.
            // The depth below loses 0.3 of the distance from the middle, so the inner pair sits at
            // 0.0975 r and the outer at 0.0525 r, curving the row back.
            float x = (i - 1.5f) * r * 0.15f;
            teeth.Add(Tooth(b.Host, b.Face, mouthCentre + new Vec3(x, r * 0.07f, r * 0.12f - MathF.Abs(x) * 0.3f), r));
        }
        // The lower pair is parented to the jaw tip, so these positions are in its space, at 0.08
        // r to either side, and not offsets from the mouth centre like the upper four.
        for (int i = 0; i < 2; i++)
            teeth.Add(Tooth(b.Host, jawTip, new Vec3((i - 0.5f) * r * 0.16f, r * 0.07f, -r * 0.02f), r));
        // One module holds all six bodies, upper four first, although they hang from two different
        // parents.
        b.Middle.Add(b.Root.AddComponent(new Teeth_RM { teethRBs = teeth.ToArray(), impulsionForce = new Vec2(0.004f, 0.01f) }));
    }

    private static void BuildTongue(FaceBuild b, Vec3 mouthCentre)
    {
        float r = b.R;
        var tongueRoot = b.Host.CreateObject("Tongue", b.Face);
        // Used both for the root's position and as the module's normal position, so the tongue's
        // rest place and the place it returns to cannot drift apart.
        var normalTongue = mouthCentre + new Vec3(0f, -r * 0.06f, -r * 0.08f);
        tongueRoot.Transform.LocalPosition = normalTongue;
        var seg = tongueRoot.Transform;
        // Each round puts flesh on the current bone, adds a child bone 0.11 r further forward and
        // steps into it, so the bones nest into a chain. The flesh hangs on the root and the first
        // two bones; the last bone only marks the end, 0.33 r ahead of the root.
        for (int i = 0; i < 3; i++)
        {
            Art.Shape(b.Host, "TongueFlesh", seg, Sphere, tongue, new Vec3(0f, 0f, r * 0.06f), new Vec3(r * 0.28f, r * 0.08f, r * 0.2f), shadows: false);
            var next = b.Host.CreateObject($"TongueBone{i}", seg);
            next.Transform.LocalPosition = new Vec3(0f, -r * 0.02f, r * 0.11f);
            seg = next.Transform;
        }
        var tongueChain = tongueRoot.AddComponent(new SecondaryBoneChain { stiffness = 0.05f, damping = 0.05f, gravity = new Vec3(0f, -9.8f, 0f), radius = r * 0.04f, endLength = 0.5f });
        b.Middle.Add(tongueRoot.AddComponent(new Tongue_RM
        {
            secondaryMotion = tongueChain,
            normalLocalPos = normalTongue,
            hurtedLocalPos = normalTongue + new Vec3(0f, -r * 0.12f, r * 0.2f),
        }));
    }

    /// <summary>Masks and glasses, worn by either sex, and the bare face among the choices.</summary>
    private static void BuildFaceAccessories(FaceBuild b, HeadParts parts)
    {
        // The same mask object goes into three lists, so there is one of each kind per head, and
        // switching it on through one list shows in the others.
        for (int k = 0; k < maskKinds.Length; k++)
        {
            var m = Mask(b.Host, b.Face, b.R, k, b.Middle);
            parts.Masks.Add(m);
            parts.MaleFaces.Add(m);
            parts.FemaleFaces.Add(m);
        }
        // A null lens material makes Glasses build open rims; the shades below pass one and get
        // solid lenses instead.
        var round = Glasses(b.Host, b.Face, b.R, frame, lensMaterial: null, "Glasses", b.Middle);
        var shades = Glasses(b.Host, b.Face, b.R, goldFrame, lens, "Sunglasses", b.Middle);
        parts.MaleFaces.Add(round);
        parts.MaleFaces.Add(shades);
        parts.FemaleFaces.Add(round);
        parts.FemaleFaces.Add(shades);
        // An empty object stands for wearing nothing, so a choice from the list yields a real
        // object in that case too. It comes last: both lists hold three masks, the round glasses,
        // the shades and then this.
        var bare = b.Host.CreateObject("NoFaceAccessory", b.Face);
        bare.SetActive(false);
        parts.MaleFaces.Add(bare);
        parts.FemaleFaces.Add(bare);
    }

    private static void BuildHitPuff(FaceBuild b)
    {
        var puffObject = b.Host.CreateObject("HitPuff", b.Face);
        puffObject.Transform.LocalPosition = new Vec3(0f, 0f, b.R * 0.9f);
        // One burst of 8 with no steady rate makes a single puff per play, and the particle cap is
        // also 8, so a larger burst needs a larger cap. World space leaves the particles where
        // they came out when the head moves on. Only the emitting sphere follows the head's
        // radius; speeds and sizes are fixed.
        var fx = puffObject.AddComponent(new ParticleSystem
        {
            duration = 0.2f,
            looping = false,
            playOnAwake = false,
            startLifetime = new FloatRange(0.25f, 0.45f),
            startSpeed = new FloatRange(0.8f, 1.6f),
            startSize = new FloatRange(0.05f, 0.09f),
            rateOverTime = 0f,
            bursts = new[] { new ParticleBurst(0f, 8) },
            shape = ParticleShape.Sphere,
            radius = b.R * 0.4f,
            gravityModifier = 0.5f,
            simulationSpace = SimulationSpace.World,
            material = puff,
            maxParticles = 8,
        });
        b.Middle.Add(puffObject.AddComponent(new FX_RM { fx = fx }));
    }

    private static SlapMarks BuildSlapMarks(FaceBuild b)
    {
        var host = b.Host;
        // Stays at the head's centre, unlike the two cheek points, which sit 1.02 radii out, just
        // clear of the skin.
        var wave = host.CreateObject("ShockWave", b.Face);
        var waveLeft = host.CreateObject("ShockWaveLeft", b.Face);
        waveLeft.Transform.LocalPosition = b.At(-CheekSide, -15f, 1.02f);
        // The point's position, measured from the head's centre, is also its outward direction, so
        // normalising it aims the wave straight out of the cheek. This would stop holding if the
        // points were moved under a parent placed elsewhere.
        waveLeft.Transform.LocalRotation = MathX.LookRotation(Vec3.Normalize(waveLeft.Transform.LocalPosition));
        var waveRight = host.CreateObject("ShockWaveRight", b.Face);
        waveRight.Transform.LocalPosition = b.At(CheekSide, -15f, 1.02f);
        waveRight.Transform.LocalRotation = MathX.LookRotation(Vec3.Normalize(waveRight.Transform.LocalPosition));
        // An empty holder at the head's centre. The controller is given both it and the decal's
        // renderer, so the stain can be placed through the holder while the quad keeps its own
        // half turn.
        var stainCube = host.CreateObject("SlapStain", b.Face);
        // The quad faces −Z: turned round, it faces out of the cheek.
        var stainQuad = Art.Shape(host, "StainDecal", stainCube.Transform, Quad, stain, Vec3.Zero, new Vec3(b.R * 1.1f), new Vec3(0f, 180f, 0f), shadows: false);
        stainQuad.receiveShadows = false;
        return new SlapMarks(wave.Transform, waveLeft.Transform, waveRight.Transform, stainCube.Transform, stainQuad);
    }

    /// <summary>
    /// ToArray takes a copy of the three lists as they stand at the call. The eyes are passed a
    /// second time, in their own array with the left first, besides being in the side lists.
    /// </summary>
    private static Kob_HeadController AddController(FaceBuild b, Eye_RM[] eyes, SecondaryBoneChain jawChain, SlapMarks marks) =>
        b.Root.AddComponent(new Kob_HeadController
        {
            leftReactionModules = b.Left.ToArray(),
            rightReactionModules = b.Right.ToArray(),
            middleReactionModules = b.Middle.ToArray(),
            shockWavePoint = marks.Wave,
            shockWaveLeftPos = marks.WaveLeft,
            shockWaveRightPos = marks.WaveRight,
            jawSecondaryMotion = jawChain,
            slapStainCube = marks.StainCube,
            slapStainRenderer = marks.StainQuad,
            eyes = eyes,
        });

    /// <summary>
    /// Takes the eyes and lids by position, in the order BuildEyes filled them. textureNone is the
    /// texture Build gave the skin, so the unhurt look is the one the head starts with.
    /// </summary>
    private static void AddSkinTextureSetter(FaceBuild b, MeshRenderer skin, Eye_RM[] eyes, MeshRenderer[] lids) =>
        b.Root.AddComponent(new FaceSkinTextureSetter
        {
            skinnedMeshRenderer = skin,
            materialID = 0,
            leftBlackEye = eyes[0],
            rightBlackEye = eyes[1],
            leftTopEyelid_meshRenderer = lids[0],
            leftBotEyelid_meshRenderer = lids[1],
            rightTopEyelid_meshRenderer = lids[2],
            rightBotEyelid_meshRenderer = lids[3],
            textureNone = FaceArt.FaceNone,
            textureLeft = FaceArt.FaceLeft,
            textureRight = FaceArt.FaceRight,
            textureBoth = FaceArt.FaceBoth,
        });

    /// <summary>
    /// Yaw in degrees of the cheeks' shock-wave points from straight ahead; the left one uses it
    /// negated.
    /// </summary>
    private const float CheekSide = 55f;

    /// <summary>The lids' clips: a wince (the top lid drops halfway and back), or a move of the top lid
    /// between open (0) and closed (<paramref name="to"/>), in eye radii below its open place.</summary>
    private static AnimationClip LidClip(string name, float er, bool wince = false, float from = 0f, float to = 0f)
    {
        // The lengths must match the last keyframes below, 0.3 for the wince and 0.15 for opening
        // and closing.
        var clip = new AnimationClip(name, wince ? 0.3f : 0.15f);
        // Heights above the eye's centre. On a head of radius 0.1, er is 0.02, so open is 0.019
        // and closed 0.002, and the wince dips to their middle, 0.0105. Open repeats the top lid's
        // rest height from BuildEyes.
        float open = er * 0.95f;
        float closed = er * 0.1f;
        if (wince)
        {
            clip.SetCurve("TopLid", ClipProperty.PositionY, new Curve(new Keyframe(0f, open), new Keyframe(0.08f, (open + closed) * 0.5f), new Keyframe(0.3f, open)));
            // Only the wince moves the lower lid, which rises from -er to -0.6 er and goes back.
            // The other clips have no curve for it.
            clip.SetCurve("BotLid", ClipProperty.PositionY, new Curve(new Keyframe(0f, -er), new Keyframe(0.08f, -er * 0.6f), new Keyframe(0.3f, -er)));
        }
        else
        {
            // Only whether from and to are above zero counts: any positive value means closed and
            // zero means open. CloseClip, with to at 0.25, runs from open to closed, and OpenClip,
            // with from at 0.25, runs back; the 0.25 does not set the height.
            float a = from > 0f ? closed : open, b = to > 0f ? closed : open;
            clip.SetCurve("TopLid", ClipProperty.PositionY, Curve.EaseInOut(0f, a, 0.15f, b));
        }
        return clip;
    }

    private static GameObject Brows(EngineHost host, Transform face, float r, bool male, List<ReactionModule> left, List<ReactionModule> right)
    {
        // The group stays unmoved at the face's origin, so positions measured from the head's
        // centre hold for the brows inside it, and one switch on the group covers the pair.
        var group = host.CreateObject(male ? "MaleBrows" : "FemaleBrows", face);
        for (int s = 0; s < 2; s++)
        {
            float side = s == 0 ? -1f : 1f;
            var b = host.CreateObject(s == 0 ? "LeftBrow" : "RightBrow", group.Transform);
            // 17 degrees above the eye on the same yaw. The rotation below repeats the 17 so that
            // the brow faces out of the skin; change both together.
            var pos = FaceArt.OnHead(side * FaceArt.EyeYaw, FaceArt.EyePitch + 17f) * (r * 0.98f);
            b.Transform.LocalPosition = pos;
            // Multiplying the roll by side mirrors it, so the two brows slope symmetrically; men's
            // and women's roll in opposite directions.
            b.Transform.LocalRotation = MathX.Euler(-FaceArt.EyePitch - 17f, side * FaceArt.EyeYaw, side * (male ? -6f : 10f));
            var size = male ? new Vec3(r * 0.46f, r * 0.11f, r * 0.1f) : new Vec3(r * 0.4f, r * 0.05f, r * 0.06f);
            Art.Shape(host, "Brow", b.Transform, Cube, brow, Vec3.Zero, size, shadows: false);
            // Hurt brows drop toward the eye and slide in: a frown.
            var hurt = pos + new Vec3(-side * r * 0.06f, -r * 0.1f, r * 0.02f);
            (s == 0 ? left : right).Add(b.AddComponent(new Eyebrow_RM { normalLocalPos = pos, hurtedLocalPos = hurt }));
        }
        return group;
    }

    private static GameObject Nose(EngineHost host, Transform face, float r, Material skin, Vec3 size, List<ReactionModule> middle)
    {
        // The name follows from the width alone. A male nose made narrower than a quarter of the
        // radius would be called FemaleNose, so keep the threshold in step with the sizes in
        // BuildBrowsAndNoses.
        var nose = host.CreateObject(size.X > r * 0.25f ? "MaleNose" : "FemaleNose", face);
        // The object is the nose's pivot, set slightly inside the skin, and the tip is pushed
        // forward of it, so the broken angles swing the tip sideways as well as turning it.
        nose.Transform.LocalPosition = FaceArt.OnHead(0f, -6f) * (r * 0.92f);
        Art.Shape(host, "Tip", nose.Transform, Sphere, skin, new Vec3(0f, 0f, size.Z * 0.4f), size, shadows: false);
        middle.Add(nose.AddComponent(new Nose_RM { normalEulerAngles = Vec3.Zero, brokenEulerAngles = new Vec3(-10f, 18f, 28f) }));
        return nose;
    }

    private static Rigidbody Tooth(EngineHost host, Transform parent, Vec3 position, float r)
    {
        var size = new Vec3(r * 0.13f, r * 0.14f, r * 0.06f);
        var t = Art.Shape(host, "Tooth", parent, Cube, tooth, position, Vec3.One, shadows: false).GameObject;
        t.Layer = GameLayers.Debris;
        // The tooth's size is the object's own scale, and the collider, a box of size one, is
        // stretched by it to the same size. Giving the box the real size as well would shrink it
        // twice.
        t.Transform.LocalScale = size;
        t.AddComponent(new BoxCollider { Size = Vec3.One });
        // Kinematic and without collisions, the body rides along with its parent and physics does
        // not push it. Mask shards, glasses and hats start the same way.
        return t.AddComponent(new Rigidbody { Mass = 0.005f, IsKinematic = true, DetectCollisions = false });
    }

    /// <summary>A mask over the front of the head: whole as one curved shell, cracked as loose shards of it.</summary>
    private static GameObject Mask(EngineHost host, Transform face, float r, int kind, List<ReactionModule> middle)
    {
        var (name, _) = maskKinds[kind];
        var mat = maskMats[kind];
        // The shell is built the first time its kind is asked for and reused by later heads. Since
        // a head builds all three masks, the first head pays for all three shells.
        var shell = maskShells[kind].Value;
        var mask = host.CreateObject(name, face);
        mask.SetActive(false);
        var intact = host.CreateObject("Intact", mask.Transform);
        // The shell is made for a head of radius one, and this scale fits it. Children of this
        // object are scaled too, which is why the sockets below are given in radii, without r.
        intact.Transform.LocalScale = new Vec3(r);
        intact.AddComponent(new MeshRenderer { Mesh = shell.Whole, shadowCasting = ShadowCasting.Off }).SharedMaterial = mat;
        if (kind == 2)
        {
            // Dark sockets behind the skull's eye holes.
            for (int s = -1; s <= 1; s += 2)
                Art.Shape(host, "Socket", intact.Transform, Sphere, maskCrack, FaceArt.OnHead(s * FaceArt.EyeYaw, FaceArt.EyePitch), new Vec3(0.42f, 0.36f, 0.1f), new Vec3(-FaceArt.EyePitch, s * FaceArt.EyeYaw, 0f), shadows: false);
        }
        var fractured = host.CreateObject("Fractured", mask.Transform);
        var rbs = new Rigidbody[shell.Shards.Length];
        for (int i = 0; i < rbs.Length; i++)
        {
            var shard = shell.Shards[i];
            var piece = host.CreateObject("Fragment", fractured.Transform);
            piece.Layer = GameLayers.Debris;
            // The fragment itself is not scaled, so its place and its collider are multiplied by r
            // by hand, while the mesh goes on a child scaled by r. Scaling the fragment as well
            // would apply the radius twice.
            piece.Transform.LocalPosition = shard.Centre * r;
            Art.Shape(host, "Shard", piece.Transform, shard.Mesh, mat, Vec3.Zero, new Vec3(r));
            piece.AddComponent(new BoxCollider { Center = shard.Box.Center * r, Size = shard.Box.Size * r });
            rbs[i] = piece.AddComponent(new Rigidbody { Mass = 0.02f, IsKinematic = true, DetectCollisions = false });
        }
        // The module gets both the whole shell and the cracked set, and the bodies in the order of
        // the shell's shards.
        middle.Add(mask.AddComponent(new Mask_RM { intactMask = intact, fracturedMask = fractured, rbs = rbs, impulsionForce = new Vec2(0.03f, 0.07f) }));
        return mask;
    }

    private static GameObject Glasses(EngineHost host, Transform face, float r, Material frameMat, Material? lensMaterial, string name, List<ReactionModule> middle)
    {
        var g = host.CreateObject(name, face);
        g.SetActive(false);
        g.Layer = GameLayers.Debris;
        // Level with the eyes and just ahead of the face. The parts below are placed from here,
        // not from the head's centre.
        g.Transform.LocalPosition = new Vec3(0f, FaceArt.OnHead(0f, FaceArt.EyePitch).Y * r, r * 1.02f);
        // Half a lens's width, larger than the er of 0.2 R in BuildEyes; the two are separate
        // measures, so resizing the eyes does not resize the glasses.
        float er = r * 0.27f;
        for (int s = -1; s <= 1; s += 2)
        {
            // Puts the lens at the eye's sideways distance. s has the same sign as x, so x + s *
            // er is the outer edge on both sides and x - s * er the inner one.
            var x = s * MathF.Sin(FaceArt.EyeYaw * MathX.Deg2Rad) * r;
            if (lensMaterial is not null)
                Art.Shape(host, "Lens", g.Transform, Cube, lensMaterial, new Vec3(x, 0f, 0f), new Vec3(er * 2.1f, er * 1.4f, r * 0.04f), shadows: false);
            else
            {
                Art.Shape(host, "RimTop", g.Transform, Cube, frameMat, new Vec3(x, er * 0.75f, 0f), new Vec3(er * 2f, r * 0.05f, r * 0.05f), shadows: false);
                Art.Shape(host, "RimBottom", g.Transform, Cube, frameMat, new Vec3(x, -er * 0.75f, 0f), new Vec3(er * 2f, r * 0.05f, r * 0.05f), shadows: false);
                Art.Shape(host, "RimOut", g.Transform, Cube, frameMat, new Vec3(x + s * er, 0f, 0f), new Vec3(r * 0.05f, er * 1.5f, r * 0.05f), shadows: false);
                Art.Shape(host, "RimIn", g.Transform, Cube, frameMat, new Vec3(x - s * er, 0f, 0f), new Vec3(r * 0.05f, er * 1.5f, r * 0.05f), shadows: false);
            }
            // One radius long and centred half a radius back, so the arm runs from the front, 1.02
            // r ahead of the head's centre, to 0.02 r ahead of it, about level with the ears.
            Art.Shape(host, "Arm", g.Transform, Cube, frameMat, new Vec3(s * r * 0.95f, er * 0.5f, -r * 0.5f), new Vec3(r * 0.04f, r * 0.05f, r * 1f), shadows: false);
        }
        Art.Shape(host, "Bridge", g.Transform, Cube, frameMat, new Vec3(0f, er * 0.4f, 0f), new Vec3(r * 0.3f, r * 0.05f, r * 0.05f), shadows: false);
        // One box on the object that carries the body covers the front of the glasses only; at 0.2
        // r deep it leaves out most of the arms.
        g.AddComponent(new BoxCollider { Size = new Vec3(r * 2f, er * 1.6f, r * 0.2f) });
        var rb = g.AddComponent(new Rigidbody { Mass = 0.03f, IsKinematic = true, DetectCollisions = false });
        // Glasses set their own threshold of 0.5 for coming off, while hats leave that setting at
        // the module's default.
        middle.Add(g.AddComponent(new Accessory_RM { rb = rb, impulsionForce = new Vec2(0.04f, 0.08f), minPercentageToDisconnect = 0.5f }));
        return g;
    }

    private static void BuildHats(EngineHost host, Transform face, float r, HeadParts parts, List<ReactionModule> middle)
    {
        // Does what the hats have in common: a hidden object on the debris layer, its shape, one
        // collider, a resting body and a reaction module. The caller's shape adds its meshes under
        // the given transform, and box is the collider's full size.
        GameObject Hat(string name, int mat, Action<Transform> shape, Vec3 box)
        {
            var h = host.CreateObject(name, face);
            h.SetActive(false);
            h.Layer = GameLayers.Debris;
            // A hat's origin is 0.72 r above the head's centre, and shapes count from there: the
            // top hat's brim at 0 lies at 0.72 r and its crown, at 0.6 r, is centred at 1.32 r.
            // The collider has no offset, so it too is centred on this origin.
            h.Transform.LocalPosition = new Vec3(0f, r * 0.72f, 0f);
            shape(h.Transform);
            h.AddComponent(new BoxCollider { Size = box });
            var rb = h.AddComponent(new Rigidbody { Mass = 0.08f, IsKinematic = true, DetectCollisions = false });
            middle.Add(h.AddComponent(new Accessory_RM { rb = rb, impulsionForce = new Vec2(0.12f, 0.22f) }));
            return h;
        }

        var cap = Hat("Cap", 0, t =>
        {
            Art.Shape(host, "Crown", t, Sphere, hats[0], new Vec3(0f, r * 0.05f, 0f), new Vec3(r * 2.1f, r * 1.1f, r * 2.1f));
            Art.Shape(host, "Peak", t, Cube, hats[0], new Vec3(0f, -r * 0.1f, r * 1.05f), new Vec3(r * 1.3f, r * 0.06f, r * 0.8f), new Vec3(-8f, 0f, 0f));
        }, new Vec3(r * 2f, r * 0.6f, r * 2f));
        var top = Hat("TopHat", 1, t =>
        {
            Art.Shape(host, "Brim", t, Cylinder, hats[1], new Vec3(0f, 0f, 0f), new Vec3(r * 2.7f, r * 0.03f, r * 2.7f));
            Art.Shape(host, "Crown", t, Cylinder, hats[1], new Vec3(0f, r * 0.6f, 0f), new Vec3(r * 1.7f, r * 0.6f, r * 1.7f));
            // A little wider than the crown, 1.74 against 1.7, so the band stands out from it and
            // is not hidden inside. The straw hat's ribbon does the same with 1.94 against 1.9.
            Art.Shape(host, "Band", t, Cylinder, hatBand, new Vec3(0f, r * 0.18f, 0f), new Vec3(r * 1.74f, r * 0.1f, r * 1.74f), shadows: false);
        }, new Vec3(r * 2.2f, r * 1.3f, r * 2.2f));
        var beanie = Hat("Beanie", 2, t =>
        {
            Art.Shape(host, "Knit", t, Sphere, hats[2], new Vec3(0f, 0f, 0f), new Vec3(r * 2.15f, r * 1.4f, r * 2.15f));
            Art.Shape(host, "Cuff", t, Cylinder, hatBand, new Vec3(0f, -r * 0.15f, 0f), new Vec3(r * 2.2f, r * 0.12f, r * 2.2f), shadows: false);
            Art.Shape(host, "Pompom", t, Sphere, hatBand, new Vec3(0f, r * 0.72f, 0f), new Vec3(r * 0.45f));
        }, new Vec3(r * 2f, r * 1f, r * 2f));
        var straw = Hat("SunHat", 3, t =>
        {
            Art.Shape(host, "Brim", t, Cylinder, hats[3], Vec3.Zero, new Vec3(r * 3.4f, r * 0.03f, r * 3.4f));
            Art.Shape(host, "Crown", t, Sphere, hats[3], new Vec3(0f, r * 0.1f, 0f), new Vec3(r * 1.9f, r * 1f, r * 1.9f));
            Art.Shape(host, "Ribbon", t, Cylinder, hats[4], new Vec3(0f, r * 0.1f, 0f), new Vec3(r * 1.94f, r * 0.1f, r * 1.94f), shadows: false);
        }, new Vec3(r * 3f, r * 0.7f, r * 3f));
        var beret = Hat("Beret", 4, t =>
            Art.Shape(host, "Felt", t, Sphere, hats[4], new Vec3(r * 0.15f, r * 0.05f, 0f), new Vec3(r * 2.3f, r * 0.6f, r * 2.2f), new Vec3(0f, 0f, -12f)),
            new Vec3(r * 2.2f, r * 0.5f, r * 2.2f));
        // The cap and the beanie are single objects listed for both sexes, so the five hats make
        // three choices for men and four for women. The lists' order is the order the choices have
        // by index.
        parts.MaleTops.AddRange(new[] { cap, top, beanie });
        parts.FemaleTops.AddRange(new[] { straw, beret, beanie, cap });
    }

    /// <summary>A hair style: its object's name, its colour (an index into the hair materials), whether
    /// women wear it, and its shape around a head of radius 1.</summary>
    private sealed record HairStyle(string Name, int Colour, bool Female, Action<Pieces> Shape)
    {
        /// <summary>
        /// Shape runs at the first read of Mesh, not when the table below is filled, so listing a
        /// style costs no mesh work. The merged mesh is marked read-only because the heads wearing
        /// the style share it.
        /// </summary>
        private readonly Lazy<Mesh> mesh = new(() =>
        {
            var pieces = new Pieces();
            Shape(pieces);
            return FaceArt.Merge(Name, pieces.List.ToArray()).MarkReadOnly();
        });

        /// <summary>One read-only mesh for every head: each head scales its hair object to its radius,
        /// instead of merging eight meshes of its own for the one it wears.</summary>
        public Mesh Mesh => mesh.Value;
    }

    private static readonly HairStyle[] hairStyles =
    {
        new("Crop", 0, false, static t => t.Add(Sphere, new Vec3(0f, 0.3f, -0.08f), new Vec3(2.08f, 1.5f, 2.1f))),
        new("Spikes", 2, false, static t =>
        {
            t.Add(Sphere, new Vec3(0f, 0.3f, -0.05f), new Vec3(2.06f, 1.45f, 2.08f));
            for (int i = 0; i < 7; i++)
            {
                // Fans seven cones across the top from -66 to 66 degrees in steps of 22; the same
                // angle turns each cone to follow its place.
                float a = (i - 3) * 22f;
                t.Add(Cone, FaceArt.OnHead(a, 62f) * 0.95f, new Vec3(0.45f, 0.6f, 0.45f), new Vec3(-28f, a, 0f));
            }
        }),
        new("Curls", 4, false, static t =>
        {
            for (int i = 0; i < 14; i++)
            {
                // Steps of 40 degrees. The first nine curls, at 0 to 320, close a ring at pitch
                // 35; the last five go on from 360, which is 0 again, to 520, or 160, at pitch 70.
                float yaw = i * 360f / 9f, pitch = i < 9 ? 35f : 70f;
                t.Add(Sphere, FaceArt.OnHead(yaw, pitch) * 0.98f, new Vec3(0.75f));
            }
        }),
        new("Mohawk", 3, false, static t =>
        {
            // The pitch climbs through 20, 48, 76, 104 and 132 degrees; past 90 it goes over the
            // crown and down the back. Tilting each block by 90 minus its pitch points its long Y
            // side out of the head: 70 degrees at the first, -42 at the last.
            for (int i = 0; i < 5; i++)
                t.Add(Cube, FaceArt.OnHead(0f, 20f + i * 28f) * 1.05f, new Vec3(0.22f, 0.5f, 0.32f), new Vec3(-(20f + i * 28f) + 90f, 0f, 0f));
        }),
        new("Bob", 1, true, static t =>
        {
            t.Add(Sphere, new Vec3(0f, 0.2f, -0.1f), new Vec3(2.2f, 1.8f, 2.2f));
            t.Add(Sphere, new Vec3(0f, -0.3f, -0.35f), new Vec3(2.2f, 1.3f, 1.6f));
        }),
        new("Long", 2, true, static t =>
        {
            t.Add(Sphere, new Vec3(0f, 0.22f, -0.08f), new Vec3(2.16f, 1.7f, 2.18f));
            t.Add(Cube, new Vec3(0f, -0.9f, -0.55f), new Vec3(1.9f, 2f, 0.6f));
        }),
        new("Bun", 0, true, static t =>
        {
            t.Add(Sphere, new Vec3(0f, 0.28f, -0.1f), new Vec3(2.1f, 1.55f, 2.12f));
            t.Add(Sphere, new Vec3(0f, 1.05f, -0.3f), new Vec3(0.8f));
        }),
        new("Pigtails", 3, true, static t =>
        {
            t.Add(Sphere, new Vec3(0f, 0.26f, -0.08f), new Vec3(2.1f, 1.6f, 2.12f));
            // The signs 1.1 s and 20 s mirror the two tails, setting them beside the head and
            // tilting them opposite ways.
            for (int s = -1; s <= 1; s += 2)
                t.Add(Sphere, new Vec3(s * 1.1f, -0.2f, -0.25f), new Vec3(0.6f, 1.1f, 0.6f), new Vec3(0f, 0f, s * 20f));
        }),
    };

    /// <summary>
    /// Hair gets neither a body nor a reaction module, unlike hats, so it takes no list of modules
    /// and stays a plain mesh on the face.
    /// </summary>
    private static void BuildHair(EngineHost host, Transform face, float r, HeadParts parts)
    {
        for (int i = 0; i < hairStyles.Length; i++)
        {
            var style = hairStyles[i];
            var h = host.CreateObject(style.Name, face);
            h.SetActive(false);
            h.Transform.LocalScale = new Vec3(r);
            // Reading style.Mesh merges the pieces if no earlier head has done so. The scale above
            // fits the shared radius-one mesh to this head, so the mesh itself must not be altered
            // per head.
            h.AddComponent(new MeshRenderer { Mesh = style.Mesh }).SharedMaterial = hair[style.Colour];
            (style.Female ? parts.FemaleHairs : parts.MaleHairs).Add(h);
        }
    }

    /// <summary>
    /// Gathers the parts of one hair style before they are merged. Positions and scales are in head
    /// radii, because the finished mesh is scaled by the radius only in BuildHair.
    /// </summary>
    private sealed class Pieces
    {
        public readonly List<(Mesh, System.Numerics.Matrix4x4)> List = new();

        /// <summary>
        /// Leaving out euler gives zero angles, so the piece is not turned. Place folds the three
        /// values into the matrix that Merge takes with the mesh.
        /// </summary>
        public void Add(Mesh mesh, Vec3 position, Vec3 scale, Vec3 euler = default) => List.Add((mesh, FaceArt.Place(position, scale, euler)));
    }
}
