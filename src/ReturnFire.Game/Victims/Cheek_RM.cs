using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Victims;

/// <summary>A cheek swells through a blend shape, 0 at full life to 100 at none.</summary>
public class Cheek_RM : ReactionModule
{
    public MeshRenderer? skinnedMeshRenderer;
    public int blendShapeID;

    public override void ReceiveHit(Vec3 hitPos, float strength)
    {
        base.ReceiveHit(hitPos, strength);
        skinnedMeshRenderer?.SetBlendShapeWeight(blendShapeID, MathX.Lerp(0f, 100f, HurtFactor()));
    }
}
