using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Victims;

/// <summary>
/// A victim's random looks: one outfit of the template's skins, its body material and body shape,
/// and for outfits that allow it a random face accessory and either a hat or a hair style; nose and
/// eyebrows follow the outfit's sex. At death every colour-controlled renderer loses its colour.
/// </summary>
public class VictimCustomization : Behaviour, IVictimLooks
{
    /// <summary>Material slot of the body mesh that the outfit's material goes into.</summary>
    public const int BodySkinSlot = 3;
    public const int FemaleShape = 2;
    public const int BigShape = 3;
    public const int MuscledShape = 4;
    /// <summary>Draws at or above this get a hat instead of a hair style (when a hat can be worn).</summary>
    public const float TopHeadThreshold = 0.7f;

    public Skins[] skins = Array.Empty<Skins>();
    /// <summary>The body mesh: slot 3 is the outfit, blend shapes 2, 3 and 4 are female, big and muscled.</summary>
    public MeshRenderer? characterSkinnedMeshRenderer;
    public GameObject[] allSkinGameObjects = Array.Empty<GameObject>();
    public HSV_Controller[] allHsvControllers = Array.Empty<HSV_Controller>();
    public GameObject[] maleHairs = Array.Empty<GameObject>();
    public GameObject[] femaleHairs = Array.Empty<GameObject>();
    public GameObject[] maleFaceAccessories = Array.Empty<GameObject>();
    public GameObject[] femaleFaceAccessories = Array.Empty<GameObject>();
    public GameObject[] maleTopHeadAccessories = Array.Empty<GameObject>();
    public GameObject[] femaleTopHeadAccessories = Array.Empty<GameObject>();
    public GameObject? maleEyebrows;
    public GameObject? femaleEyebrows;
    public GameObject? maleNose;
    public GameObject? femaleNose;
    public Material[] materials = Array.Empty<Material>();
    /// <summary>Index of the chosen skin; −1 until one is chosen.</summary>
    public int randomID = -1;
    public Material[] tempMats = Array.Empty<Material>();
    /// <summary>The body the template was built with (see <see cref="DrawFigure"/>).</summary>
    public Figure figure;

    protected override void OnCreate() => SkinningRandomizer();

    /// <summary>Picks the looks. Random draws, in order: the skin, the face accessory (when one is
    /// drawn), u, the hair or hat.</summary>
    public void SkinningRandomizer()
    {
        if (allSkinGameObjects.Length == 0 || skins.Length == 0)
            return;
        for (int i = 0; i < allSkinGameObjects.Length; i++)
            allSkinGameObjects[i].SetActive(false);

        var rng = Rng;
        randomID = rng.Range(0, skins.Length);
        var skin = skins[randomID];
        for (int i = 0; i < skin.gameObjects.Length; i++)
            skin.gameObjects[i].SetActive(true);

        if (characterSkinnedMeshRenderer is { } body)
        {
            materials = body.SharedMaterials;
            if (skin.bodySkinMat is not null && materials.Length > BodySkinSlot)
                materials[BodySkinSlot] = skin.bodySkinMat;
            body.SharedMaterials = materials;
            SetShape(body, FemaleShape, skin.female);
            SetShape(body, BigShape, skin.big);
            SetShape(body, MuscledShape, skin.muscled);
        }

        if (skin.randomizing)
        {
            var faces = skin.female ? femaleFaceAccessories : maleFaceAccessories;
            var tops = skin.female ? femaleTopHeadAccessories : maleTopHeadAccessories;
            var hairs = skin.female ? femaleHairs : maleHairs;
            if (faces.Length > 0 && !AnyActive(faces))
                faces[rng.Range(0, faces.Length)].SetActive(true);
            float u = rng.Value();
            if (u >= TopHeadThreshold && tops.Length > 0 && !AnyActive(tops) && !AnyActive(hairs))
                tops[rng.Range(0, tops.Length)].SetActive(true);
            else if (hairs.Length > 0 && !AnyActive(hairs))
                hairs[rng.Range(0, hairs.Length)].SetActive(true);
        }

        maleNose?.SetActive(!skin.female);
        maleEyebrows?.SetActive(!skin.female);
        femaleNose?.SetActive(skin.female);
        femaleEyebrows?.SetActive(skin.female);
    }

    /// <summary>
    /// Draws the body a template is built with, before it is built: the puppet's bodies are made from
    /// the skeleton, so the figure comes first and the outfit draws of <see cref="SkinningRandomizer"/>
    /// follow. Draws, in order: the skin tone (an index below <paramref name="skinTones"/>, 0 when
    /// there are none), the height, the shoulder width (metres) and the belly (0 flat .. 1 round),
    /// each uniform in its range (x = lowest, y = highest).
    /// </summary>
    public static Figure DrawFigure(Rng rng, int skinTones, Vec2 height, Vec2 shoulderWidth, Vec2 belly)
    {
        ArgumentNullException.ThrowIfNull(rng);
        int tone = skinTones > 0 ? rng.Range(0, skinTones) : 0;
        float h = rng.Range(height.X, height.Y);
        float s = rng.Range(shoulderWidth.X, shoulderWidth.Y);
        float b = rng.Range(belly.X, belly.Y);
        return new Figure(tone, h, s, b);
    }

    /// <summary>A body: skin-tone index, height and shoulder width (metres), belly (0 .. 1).</summary>
    public readonly record struct Figure(int SkinTone, float Height, float ShoulderWidth, float Belly);

    private static void SetShape(MeshRenderer body, int index, bool on)
    {
        if (body.Mesh is { } mesh && index < mesh.BlendShapeCount)
            body.SetBlendShapeWeight(index, on ? 100f : 0f);
    }

    /// <summary>True when any of the objects has its own active flag set, as the template left it.</summary>
    private static bool AnyActive(GameObject[] objects)
    {
        for (int i = 0; i < objects.Length; i++)
        {
            if (objects[i].ActiveSelf)
                return true;
        }
        return false;
    }

    /// <summary>Drains the colours of every colour-controlled renderer, in order; one way.</summary>
    public void Desaturation()
    {
        for (int i = 0; i < allHsvControllers.Length; i++)
            allHsvControllers[i].ChangeColor(ref tempMats);
    }

    /// <summary>One outfit: what it shows, its body material and shape, and whether it takes random hair and accessories.</summary>
    public sealed record Skins
    {
        public GameObject[] gameObjects = Array.Empty<GameObject>();
        public Material? bodySkinMat;
        public bool female;
        public bool big;
        public bool muscled;
        public bool randomizing;
    }
}

/// <summary>
/// The colour change of one renderer at death: its saturation and value shift ("_HSV_S", "_HSV_V"),
/// or a flat colour, and for a skin texture its grayscale version.
/// </summary>
public class HSV_Controller : Behaviour
{
    /// <summary>At death set <see cref="targetColor"/> instead of the saturation and value.</summary>
    public bool needColorChange;
    /// <summary>The renderer carries a skin texture (in slot <see cref="bodyMatID"/>) to swap for grayscale.</summary>
    public bool skinMat;
    public Color targetColor = Color.White;
    /// <summary>Not used: the hue is kept.</summary>
    public float targetH;
    /// <summary>Saturation shift, −1 (grey) .. 1.</summary>
    public float targetS = -1f;
    /// <summary>Value shift, −1 (black) .. 1.</summary>
    public float targetV;
    public TextureSwitcher[] textureSwitchers = Array.Empty<TextureSwitcher>();
    public int bodyMatID = VictimCustomization.BodySkinSlot;
    public Renderer? renderer;

    private Texture2D? bodyGrayscaleTex;
    // The renderer's own materials, gathered when it is switched on, so the colour loss at death
    // builds no array.
    private Material[] ownMats = Array.Empty<Material>();

    protected override void OnEnable()
    {
        renderer = GetComponent<Renderer>();
        // The renderer's own copies are made now, so the colour loss at death copies no material.
        if (renderer is not null)
        {
            if (renderer.MaterialCount > 1 && ownMats.Length != renderer.MaterialCount)
                ownMats = new Material[renderer.MaterialCount];
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                var m = renderer.GetMaterial(i);
                if (renderer.MaterialCount > 1)
                    ownMats[i] = m;
            }
        }
        if (!skinMat || renderer is null || bodyMatID < 0 || bodyMatID >= renderer.MaterialCount)
            return;
        var baseMap = renderer.GetSharedMaterial(bodyMatID).MainTexture;
        for (int i = 0; i < textureSwitchers.Length; i++)
        {
            if (textureSwitchers[i].originalTex is { } t && ReferenceEquals(t, baseMap))
                bodyGrayscaleTex = textureSwitchers[i].grayscaleTex;
        }
    }

    /// <summary>The grayscale texture that the skin slot takes at death, or null.</summary>
    public Texture2D? GrayscaleTexture => bodyGrayscaleTex;

    /// <summary>Changes the renderer's colours; <paramref name="tempMats"/> is a working slot that the call fills.</summary>
    public void ChangeColor(ref Material[] tempMats)
    {
        if (renderer is null)
            return;
        float s = Math.Clamp(targetS, -1f, 1f), v = Math.Clamp(targetV, -1f, 1f);
        if (renderer.MaterialCount > 1)
        {
            if (ownMats.Length != renderer.MaterialCount)
                ownMats = new Material[renderer.MaterialCount];
            // The renderer's own copies, changed in place: slots given new materials since are
            // picked up, and nothing is copied.
            for (int i = 0; i < ownMats.Length; i++)
                ownMats[i] = renderer.GetMaterial(i);
            tempMats = ownMats;
            for (int i = 0; i < tempMats.Length; i++)
                Apply(tempMats[i], s, v);
            if (skinMat && bodyMatID >= 0 && bodyMatID < tempMats.Length)
                tempMats[bodyMatID].MainTexture = bodyGrayscaleTex;
        }
        else
        {
            Apply(renderer.Material, s, v);
        }
    }

    private void Apply(Material m, float s, float v)
    {
        if (needColorChange)
        {
            m.Color = targetColor;
        }
        else
        {
            m.SetFloat(ShaderProperty.HsvS, s);
            m.SetFloat(ShaderProperty.HsvV, v);
        }
    }

    /// <summary>A skin texture and its grayscale version.</summary>
    public sealed record TextureSwitcher
    {
        public Texture2D? originalTex;
        public Texture2D? grayscaleTex;
    }
}

/// <summary>
/// The face's skin texture by the black eyes (none, left, right or both), on the face and its four
/// eyelids, and the shock-wave values of a critical hit on the face's materials.
/// </summary>
public class FaceSkinTextureSetter : Behaviour, IFaceShaderValues
{
    public MeshRenderer? skinnedMeshRenderer;
    /// <summary>Material slot of the face texture.</summary>
    public int materialID;
    public Eye_RM? leftBlackEye;
    public Eye_RM? rightBlackEye;
    public MeshRenderer? leftTopEyelid_meshRenderer;
    public MeshRenderer? leftBotEyelid_meshRenderer;
    public MeshRenderer? rightTopEyelid_meshRenderer;
    public MeshRenderer? rightBotEyelid_meshRenderer;
    public Texture2D? textureNone;
    public Texture2D? textureLeft;
    public Texture2D? textureRight;
    public Texture2D? textureBoth;
    public Material[] tempMats = Array.Empty<Material>();

    private Action? receiveHit;

    protected override void OnEnable()
    {
        receiveHit ??= ReceiveHit;
        if (leftBlackEye is not null)
            leftBlackEye.onReceiveHit += receiveHit;
        if (rightBlackEye is not null)
            rightBlackEye.onReceiveHit += receiveHit;
    }

    protected override void OnDisable()
    {
        if (leftBlackEye is not null)
            leftBlackEye.onReceiveHit -= receiveHit;
        if (rightBlackEye is not null)
            rightBlackEye.onReceiveHit -= receiveHit;
    }

    public void ReceiveHit()
    {
        bool left = leftBlackEye is { active: true };
        bool right = rightBlackEye is { active: true };
        SetTexture(left && right ? textureBoth : left ? textureLeft : right ? textureRight : textureNone);
    }

    private void SetTexture(Texture2D? texture)
    {
        if (skinnedMeshRenderer is not null && materialID >= 0 && materialID < skinnedMeshRenderer.MaterialCount)
            skinnedMeshRenderer.GetMaterial(materialID).MainTexture = texture;
        SetLid(leftTopEyelid_meshRenderer, texture);
        SetLid(leftBotEyelid_meshRenderer, texture);
        SetLid(rightTopEyelid_meshRenderer, texture);
        SetLid(rightBotEyelid_meshRenderer, texture);
    }

    private static void SetLid(MeshRenderer? lid, Texture2D? texture)
    {
        if (lid is not null)
            lid.Material.MainTexture = texture;
    }

    /// <summary>The shock-wave on every material of the face: centre (world units, w unused), range and strength (world units).</summary>
    /// <remarks>Runs every physics step of a slap step, so it writes the renderer's own materials in
    /// place instead of building a new array.</remarks>
    public void SetShaderValues(Vec4 pos, float range, float strength)
    {
        if (skinnedMeshRenderer is null)
            return;
        for (int i = 0; i < skinnedMeshRenderer.MaterialCount; i++)
        {
            var m = skinnedMeshRenderer.GetMaterial(i);
            m.SetVector(ShaderProperty.ShockWavePos, pos);
            m.SetFloat(ShaderProperty.ShockWaveRange, range);
            m.SetFloat(ShaderProperty.ShockWaveStrength, strength);
        }
    }
}

/// <summary>
/// An outfit's own material on body parts that every outfit shares (the legs and the hips of the
/// torso wear the outfit's trousers): it sits on one of the outfit's objects, so it takes effect only
/// for the outfit the looks show, and costs nothing per frame.
/// </summary>
public class OutfitMaterials : Behaviour
{
    /// <summary>The shared parts, each with the material slot (in <see cref="slots"/>, same index) that takes <see cref="material"/>.</summary>
    public Renderer[] renderers = Array.Empty<Renderer>();
    public int[] slots = Array.Empty<int>();
    public Material? material;

    protected override void OnEnable()
    {
        if (material is null)
            return;
        for (int i = 0; i < renderers.Length; i++)
        {
            int slot = i < slots.Length ? slots[i] : 0;
            if (slot >= 0 && slot < renderers[i].MaterialCount)
                renderers[i].SetSharedMaterial(slot, material);
        }
    }
}
