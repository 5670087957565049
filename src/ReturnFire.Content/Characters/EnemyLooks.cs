/*
 * Builds the whole wardrobe on one humanoid and leaves the choice of outfit to the
 * VictimCustomization it adds. Dress makes a torso sized to the rig, collects the leg and foot
 * renderers that the outfits share, then creates the pieces of each entry in kinds and switches
 * them off. The tables kinds, trouserMats and outfitMats run parallel, and the same index is the
 * value of EnemyLook. Limbs and head must be in place before Dress is called, because it finds
 * renderers by searching the tree, and renderers added to the root later get no colour controller.
 * Materials are static and shared between enemies, while the torso mesh and the pieces belong to
 * one enemy.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Victims;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Looks;

namespace ReturnFire.Content.Characters;

/// <summary>
/// The enemies' wardrobe: a torso with body-shape blend shapes, nine outfits in their own palettes
/// and patterns (tees, suits, tanks, dresses, a hoodie), each with its sleeves, skirt, tie or hood,
/// and the <see cref="VictimCustomization"/> that picks one with the hair, hats and glasses of the
/// head; every renderer gets a colour controller for the colour loss at death.
/// </summary>
public static class EnemyLooks
{
    private enum Cut
    {
        Tee,
        Suit,
        /// <summary>
        /// Has no case in the switch in Dress, so it adds no sleeves and the arms stay bare; only
        /// its leg wear is created.
        /// </summary>
        Tank,
        Dress,
        Hoodie,
    }

    /// <summary>
    /// Pattern is a FaceArt pattern number from 0 to 3. The four flags have no effect in this
    /// class; Dress copies them into the Skins entry.
    /// </summary>
    private readonly record struct OutfitKind(Cut Cut, Color Colour, int Pattern, Color Trousers, bool Female, bool Big, bool Muscled, bool Randomizing);

    // Trousers that go with each outfit: denim, khaki, charcoal, navy, black, sand, dark plum.
    private static readonly Color denim = new(0.24f, 0.34f, 0.55f), khaki = new(0.62f, 0.56f, 0.4f), charcoal = new(0.27f, 0.28f, 0.3f),
        navy = new(0.16f, 0.2f, 0.36f), black = new(0.12f, 0.12f, 0.14f), sand = new(0.8f, 0.72f, 0.58f), plum = new(0.32f, 0.2f, 0.3f);

    /// <summary>
    /// The order is a contract: OutfitOf casts an EnemyLook straight to an index here, so inserting
    /// or moving an entry changes which outfit a name gives. The array must stay below the trouser
    /// colours and above the material arrays, as static fields are initialised from top to bottom.
    /// </summary>
    private static readonly OutfitKind[] kinds =
    {
        new(Cut.Tee, new Color(0.95f, 0.3f, 0.3f), 1, denim, Female: false, Big: false, Muscled: false, Randomizing: true),
        new(Cut.Tee, new Color(0.2f, 0.72f, 0.78f), 3, khaki, Female: false, Big: true, Muscled: false, Randomizing: true),
        new(Cut.Suit, new Color(0.45f, 0.47f, 0.52f), 0, charcoal, Female: false, Big: false, Muscled: false, Randomizing: true),
        new(Cut.Suit, new Color(0.2f, 0.26f, 0.5f), 1, navy, Female: false, Big: false, Muscled: true, Randomizing: false),
        new(Cut.Tank, new Color(0.36f, 0.8f, 0.42f), 0, sand, Female: false, Big: false, Muscled: true, Randomizing: true),
        new(Cut.Dress, new Color(1f, 0.5f, 0.74f), 3, plum, Female: true, Big: false, Muscled: false, Randomizing: true),
        new(Cut.Dress, new Color(0.98f, 0.82f, 0.28f), 2, denim, Female: true, Big: true, Muscled: false, Randomizing: true),
        new(Cut.Tee, new Color(0.66f, 0.42f, 0.92f), 2, black, Female: true, Big: false, Muscled: true, Randomizing: true),
        new(Cut.Hoodie, new Color(1f, 0.6f, 0.2f), 0, charcoal, Female: false, Big: true, Muscled: false, Randomizing: false),
    };

    private static readonly Material[] trouserMats = Array.ConvertAll(kinds, k => Material.Lit(k.Trousers, "Trousers"));
    // Shoes by cut: trainers with casual wear, brown leather with suits, red with dresses.
    private static readonly Material trainers = Material.Lit(new Color(0.93f, 0.93f, 0.9f), "Trainers");
    private static readonly Material leather = Material.Lit(new Color(0.36f, 0.2f, 0.1f), "Leather Shoes");
    private static readonly Material pumps = Material.Lit(new Color(0.78f, 0.12f, 0.18f), "Pumps");

    /// <summary>
    /// Tee, Tank and Hoodie fall through to trainers, as would a newly added cut.
    /// </summary>
    private static Material ShoesOf(Cut cut) => cut switch
    {
        Cut.Suit => leather,
        Cut.Dress => pumps,
        _ => trainers,
    };

    /// <summary>
    /// The pattern texture is tinted by Colour: white areas show it unchanged and darker ones dim
    /// it. For the first tee, red 0.95 becomes 0.95 * 0.72 = 0.684 in the stripes.
    /// </summary>
    private static readonly Material[] outfitMats = Array.ConvertAll(kinds, k => new Material(Shader.Lit, $"Outfit {k.Cut}") { Color = k.Colour, MainTexture = FaceArt.Pattern(k.Pattern) });
    private static readonly Material trim = Material.Lit(new Color(0.96f, 0.95f, 0.92f), "Collar");
    private static readonly Material tie = Material.Lit(new Color(0.85f, 0.15f, 0.2f), "Tie");

    private static readonly HSV_Controller.TextureSwitcher[] switchers = BuildSwitchers();

    /// <summary>
    /// Pairs the patterns with their grey versions. FaceArt keeps its pattern textures, so
    /// originalTex is the same object that outfitMats use.
    /// </summary>
    private static HSV_Controller.TextureSwitcher[] BuildSwitchers()
    {
        // Four is the number of patterns FaceArt has; it masks the index with 3, so a fifth entry
        // would only repeat pattern 0.
        var s = new HSV_Controller.TextureSwitcher[4];
        for (int i = 0; i < 4; i++)
            s[i] = new HSV_Controller.TextureSwitcher { originalTex = FaceArt.Pattern(i), grayscaleTex = FaceArt.PatternGray(i) };
        return s;
    }

    /// <summary>Dresses <paramref name="model"/> and adds its looks to <paramref name="root"/>: the torso, every
    /// outfit (hidden), the head's pieces, and the colour controllers.</summary>
    /// <param name="look">The outfit to wear; null: one drawn at random.</param>
    public static VictimCustomization Dress(EngineHost host, GameObject root, HumanoidRig model, HeadParts head, Material skin, Material trousers,
        VictimCustomization.Figure figure, EnemyLook? look = null)
    {
        var spine = model[HumanBone.Spine];
        var spineShape = model.Shape(HumanBone.Spine);
        var chestShape = model.Shape(HumanBone.Chest);
        float h = model.Proportions.Height;
        // The torso begins a little below the spine bone, by 3% of body height: about 5 cm for a
        // figure of 1.75 m.
        float bottom = -0.03f * h;
        // Measures from bottom to the top of the chest shape. Since bottom is negative,
        // subtracting it adds the part below the spine bone.
        float height = model.BindPosition(HumanBone.Chest).Y + chestShape.Center.Y + chestShape.Size.Y * 0.5f - bottom;
        // The larger of spine and chest, plus 5% in width and 10% in depth, so the torso mesh
        // encloses both shapes.
        float width = MathF.Max(spineShape.Size.X, chestShape.Size.X) * 1.05f;
        float depth = MathF.Max(spineShape.Size.Z, chestShape.Size.Z) * 1.1f;
        var torsoObject = host.CreateObject("Torso", spine);
        torsoObject.Transform.LocalPosition = new Vec3(0f, bottom, spineShape.Center.Z * 0.5f);
        var torso = torsoObject.AddComponent(new MeshRenderer { Mesh = FaceArt.Torso(height, width, depth) });
        // The order must match the bands of FaceArt.Torso: skin at the neck, belt, collar, outfit.
        // The first outfit's material only fills the last slot until a look is applied.
        torso.SharedMaterials = new[] { skin, trousers, trim, outfitMats[0] };

        // Every outfit shares the legs and the torso's hips; each puts its own trousers on them.
        var legs = new List<Renderer> { torso };
        // Runs parallel to legs: entry i is the material slot to change on renderer i. The torso
        // uses slot 1, its belt band, and the leg pieces slot 0.
        var legSlots = new List<int> { 1 };
        var legBones = new[] { HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg };
        for (int b = 0; b < legBones.Length; b++)
        {
            var bone = model[legBones[b]];
            for (int c = 0; c < bone.ChildCount; c++)
            {
                // Only direct children of the bone that wear the very trousers material passed in
                // are taken, which leaves out child bones and pieces in other materials.
                if (bone.GetChild(c).GameObject.GetComponent<MeshRenderer>() is { } r && ReferenceEquals(r.SharedMaterial, trousers))
                {
                    legs.Add(r);
                    legSlots.Add(0);
                }
            }
        }
        var legArray = legs.ToArray();
        var slotArray = legSlots.ToArray();
        // No material test here, unlike the legs: any renderer directly under a foot bone counts
        // as a shoe.
        var feet = new List<Renderer>();
        for (int b = 0; b < 2; b++)
        {
            var bone = model[b == 0 ? HumanBone.LeftFoot : HumanBone.RightFoot];
            for (int c = 0; c < bone.ChildCount; c++)
            {
                if (bone.GetChild(c).GameObject.GetComponent<MeshRenderer>() is { } r)
                    feet.Add(r);
            }
        }
        var feetArray = feet.ToArray();
        // A new int array is all zeros, which here means material slot 0 for each shoe.
        var feetSlots = new int[feetArray.Length];

        var all = new List<GameObject>();
        var skins = new VictimCustomization.Skins[kinds.Length];
        // All outfits are built for each enemy, although just one is to be worn. Position k in
        // skins must equal k in kinds, because chosenSkin refers to it.
        for (int k = 0; k < kinds.Length; k++)
        {
            var kind = kinds[k];
            var mat = outfitMats[k];
            var objects = new List<GameObject>();
            switch (kind.Cut)
            {
                case Cut.Tee:
                    Sleeves(host, model, mat, full: false, objects);
                    break;
                case Cut.Suit:
                    Sleeves(host, model, mat, full: true, objects);
                    objects.Add(Tie(host, model, width, depth, height, bottom));
                    break;
                case Cut.Dress:
                    objects.Add(Skirt(host, model, mat));
                    break;
                case Cut.Hoodie:
                    Sleeves(host, model, mat, full: true, objects);
                    objects.Add(Hood(host, model, mat));
                    break;
            }
            // An object without a mesh that carries the trousers and shoes of this outfit. Being
            // one of the outfit's objects, it is switched on and off with the sleeves or skirt.
            // The renderer and slot arrays are shared by all outfits of this enemy, so they must
            // not be changed for one of them.
            var legWear = host.CreateObject("LegWear", root.Transform);
            legWear.AddComponent(new OutfitMaterials { renderers = legArray, slots = slotArray, material = trouserMats[k] });
            legWear.AddComponent(new OutfitMaterials { renderers = feetArray, slots = feetSlots, material = ShoesOf(kind.Cut) });
            objects.Add(legWear);
            for (int i = 0; i < objects.Count; i++)
                objects[i].SetActive(false);
            all.AddRange(objects);
            skins[k] = new VictimCustomization.Skins
            {
                gameObjects = objects.ToArray(),
                bodySkinMat = mat,
                female = kind.Female,
                big = kind.Big,
                muscled = kind.Muscled,
                randomizing = kind.Randomizing,
            };
        }

        // A named look becomes its index in kinds; -1, which is no valid index, stands for a null
        // look and a random draw.
        var looks = root.AddComponent(new VictimCustomization
        {
            skins = skins,
            characterSkinnedMeshRenderer = torso,
            allSkinGameObjects = all.ToArray(),
            maleHairs = head.MaleHairs.ToArray(),
            femaleHairs = head.FemaleHairs.ToArray(),
            maleFaceAccessories = head.MaleFaces.ToArray(),
            femaleFaceAccessories = head.FemaleFaces.ToArray(),
            maleTopHeadAccessories = head.MaleTops.ToArray(),
            femaleTopHeadAccessories = head.FemaleTops.ToArray(),
            maleEyebrows = head.MaleBrows,
            femaleEyebrows = head.FemaleBrows,
            maleNose = head.MaleNose,
            femaleNose = head.FemaleNose,
            figure = figure,
            chosenSkin = look is { } named ? OutfitOf(named) : -1,
        });

        // Inactive objects must be included, because the outfit pieces were switched off above and
        // would otherwise get no controller.
        var renderers = root.GetComponentsInChildren<MeshRenderer>(Inactive.Include);
        var controllers = new List<HSV_Controller>(renderers.Length);
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            // The stain is a red decal; it fades by itself. The dead eyes' crosses are black on white
            // already, and they mostly show after the colour loss, which leaves hidden renderers alone.
            if (ReferenceEquals(r, head.Controller.slapStainRenderer) || IsInCross(r.Transform, head.Controller.eyes))
                continue;
            // The torso is the one renderer treated as body: it gets the skinMat flag and the
            // pattern switchers, the others an empty list.
            bool body = ReferenceEquals(r, torso);
            controllers.Add(r.GameObject.AddComponent(new HSV_Controller
            {
                skinMat = body,
                targetS = -1f,
                targetV = -0.1f,
                textureSwitchers = body ? switchers : Array.Empty<HSV_Controller.TextureSwitcher>(),
                bodyMatID = VictimCustomization.BodySkinSlot,
            }));
        }
        // Can only be filled now, after the renderers were gathered, so code that runs while looks
        // is being added cannot rely on it.
        looks.allHsvControllers = controllers.ToArray();
        return looks;
    }

    /// <summary>The wardrobe's index of a named outfit; the names follow the wardrobe's order.</summary>
    public static int OutfitOf(EnemyLook look) => (int)look;

    /// <summary>How many outfits the wardrobe holds.</summary>
    public static int OutfitCount => kinds.Length;

    /// <summary>
    /// Climbs from t itself to the top of the tree and compares each object with the cross of each
    /// eye. Eyes without a cross are skipped, and an empty array gives false.
    /// </summary>
    private static bool IsInCross(Transform t, Eye_RM[] eyes)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            for (int e = 0; e < eyes.Length; e++)
            {
                if (eyes[e].crossGo is { } cross && ReferenceEquals(p.GameObject, cross))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Short sleeves cover the top 55% of the upper arms. Full ones cover the whole upper arm and
    /// the top 80% of the lower arm, leaving the wrist bare.
    /// </summary>
    private static void Sleeves(EngineHost host, HumanoidRig model, Material mat, bool full, List<GameObject> into)
    {
        into.Add(Sleeve(host, model, HumanBone.LeftUpperArm, mat, full ? 1f : 0.55f));
        into.Add(Sleeve(host, model, HumanBone.RightUpperArm, mat, full ? 1f : 0.55f));
        if (full)
        {
            into.Add(Sleeve(host, model, HumanBone.LeftLowerArm, mat, 0.8f));
            into.Add(Sleeve(host, model, HumanBone.RightLowerArm, mat, 0.8f));
        }
    }

    /// <summary>A tube over the top <paramref name="share"/> of a limb's capsule, a little thicker than the limb.</summary>
    private static GameObject Sleeve(EngineHost host, HumanoidRig model, HumanBone bone, Material mat, float share)
    {
        var shape = model.Shape(bone);
        // The tube is aligned with the upper end of the limb. With height 0.3, centre Y -0.15 and
        // share 0.55, length is 0.165 and top is 0, so the centre lies at -0.0825 and the sleeve
        // runs from 0 down to -0.165. The Y scale is half the length, as for a capsule two units
        // tall.
        float length = shape.Height * share;
        float top = shape.Center.Y + shape.Height * 0.5f;
        return Art.Shape(host, "Sleeve", model[bone], Primitives.Get(PrimitiveType.Capsule), mat, new Vec3(0f, top - length * 0.5f, 0f), new Vec3(shape.Radius * 2.5f, length * 0.5f, shape.Radius * 2.5f)).GameObject;
    }

    /// <summary>
    /// Takes the torso measures computed in Dress, so the tie follows the mesh and not the bare rig
    /// shapes.
    /// </summary>
    private static GameObject Tie(EngineHost host, HumanoidRig model, float width, float depth, float height, float bottom)
    {
        var t = host.CreateObject("Tie", model[HumanBone.Spine]);
        // A depth share of 0.52 lies just in front of the torso surface, which reaches 0.5 at
        // most. Counted from the torso's bottom, the blade covers about 37% to 87% of its height
        // and the knot sits at 90%.
        t.Transform.LocalPosition = new Vec3(0f, bottom + height * 0.62f, depth * 0.52f);
        Art.Shape(host, "Knot", t.Transform, Primitives.Get(PrimitiveType.Cube), tie, new Vec3(0f, height * 0.28f, 0f), new Vec3(width * 0.14f, width * 0.12f, 0.02f));
        Art.Shape(host, "Blade", t.Transform, Primitives.Get(PrimitiveType.Cube), tie, new Vec3(0f, 0f, 0.005f), new Vec3(width * 0.16f, height * 0.5f, 0.015f), new Vec3(-6f, 0f, 0f));
        return t;
    }

    private static GameObject Skirt(EngineHost host, HumanoidRig model, Material mat)
    {
        var hips = model[HumanBone.Hips];
        var shape = model.Shape(HumanBone.Hips);
        var s = host.CreateObject("Skirt", hips);
        // For a height of 1.75 m this is 0.28, which makes the cloth 0.42 in Y scale and puts its
        // centre about 0.1 m below that of the hips. The skirt hangs on the hips bone, so it does
        // not bend with the legs.
        float legLength = model.Proportions.Height * 0.16f;
        Art.Shape(host, "Cloth", s.Transform, Primitives.Get(PrimitiveType.Cone), mat, new Vec3(0f, shape.Center.Y - legLength * 0.35f, 0f), new Vec3(shape.Size.X * 1.9f, legLength * 1.5f, shape.Size.Z * 2f));
        return s;
    }

    private static GameObject Hood(EngineHost host, HumanoidRig model, Material mat)
    {
        var head = model[HumanBone.Head];
        var shape = model.Shape(HumanBone.Head);
        var hood = host.CreateObject("Hood", head);
        // Shifted back so the face stays clear. For a sphere one unit across, the hood reaches 1.1
        // - 0.3 = 0.8 radii forward, short of the head's own radius, and 1.4 radii behind.
        Art.Shape(host, "Cloth", hood.Transform, Primitives.Get(PrimitiveType.Sphere), mat, shape.Center + new Vec3(0f, shape.Radius * 0.1f, -shape.Radius * 0.3f), new Vec3(shape.Radius * 2.4f, shape.Radius * 2.35f, shape.Radius * 2.2f));
        return hood;
    }
}
