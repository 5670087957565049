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
    /// <summary>The skin to wear (an index into <see cref="skins"/>) instead of drawing one; −1: drawn.</summary>
    public int chosenSkin = -1;
    /// <summary>Index of the chosen skin; −1 until one is chosen.</summary>
    public int randomID = -1;
    public Material[] tempMats = Array.Empty<Material>();
    /// <summary>The body the template was built with (see <see cref="DrawFigure"/>).</summary>
    public Figure figure;

    protected override void OnCreate() => SkinningRandomizer();

    /// <summary>Picks the looks. Random draws, in order: the skin (unless chosen), the face accessory (when one is
    /// drawn), u, the hair or hat.</summary>
    public void SkinningRandomizer()
    {
        if (allSkinGameObjects.Length == 0 || skins.Length == 0)
            return;
        for (int i = 0; i < allSkinGameObjects.Length; i++)
            allSkinGameObjects[i].SetActive(false);

        var rng = Rng;
        randomID = chosenSkin >= 0 && chosenSkin < skins.Length ? chosenSkin : rng.Range(0, skins.Length);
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
