using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Victims;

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
