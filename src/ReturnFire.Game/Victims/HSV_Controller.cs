using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Victims;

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
