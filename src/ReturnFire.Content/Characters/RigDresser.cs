/*
 * Covers a humanoid rig with primitive meshes, one per bone, taking size and centre from the rig's
 * own bone shapes and materials from the outfit. Dress walks the bones, leaves out those whose
 * part was not asked for, and finally adds the eyes if the head was.
 */
using ReturnFire.Content.Looks;
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Characters;

/// <summary>Puts meshes on a rig's bones, shaped as the rig says, with two eyes on the head so a
/// character reads as facing its way.</summary>
public static class RigDresser
{
    public static void Dress(EngineHost host, HumanoidRig model, in Outfit outfit, DressParts parts = DressParts.All)
    {
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            // The cast relies on HumanBone values running from 0 to BoneCount - 1.
            var bone = (HumanBone)i;
            if (bone is HumanBone.Neck)
                continue;
            // The hips fall under Limbs, not Torso, though they wear the trousers.
            var part = bone switch
            {
                HumanBone.Head => DressParts.Head,
                HumanBone.Spine or HumanBone.Chest => DressParts.Torso,
                _ => DressParts.Limbs,
            };
            if ((parts & part) == 0)
                continue;
            var shape = model.Shape(bone);
            var material = bone switch
            {
                HumanBone.Head or HumanBone.LeftHand or HumanBone.RightHand => outfit.Skin,
                HumanBone.LeftFoot or HumanBone.RightFoot => outfit.Shoes,
                HumanBone.Hips or HumanBone.LeftUpperLeg or HumanBone.LeftLowerLeg or HumanBone.RightUpperLeg or HumanBone.RightLowerLeg => outfit.Trousers,
                _ => outfit.Shirt,
            };
            // The sphere and capsule meshes have radius 0.5 and the capsule is 2 high, hence the
            // doubled radius and halved height: radius 0.1 and height 0.4 give a scale of 0.2 on
            // each axis.
            var (mesh, scale) = shape.Kind switch
            {
                BoneShapeKind.Box => (Primitives.Get(PrimitiveType.Cube), shape.Size),
                BoneShapeKind.Sphere => (Primitives.Get(PrimitiveType.Sphere), new Vec3(shape.Radius * 2f)),
                _ => (Primitives.Get(PrimitiveType.Capsule), new Vec3(shape.Radius * 2f, shape.Height * 0.5f, shape.Radius * 2f)),
            };
            Art.Shape(host, "Skin", model[bone], mesh, material, shape.Center, scale);
        }
        if ((parts & DressParts.Head) == 0)
            return;
        var head = model[HumanBone.Head];
        var headShape = model.Shape(HumanBone.Head);
        // A head that is not a sphere has its eyes placed as if its radius were 0.12.
        float r = headShape.Kind == BoneShapeKind.Sphere ? headShape.Radius : 0.12f;
        // Each eye's centre lies about 0.94 r from the head's centre and its radius is 0.14 r, so
        // it bulges slightly out of the skin.
        for (int side = -1; side <= 1; side += 2)
            Art.Shape(host, "Eye", head, Primitives.Get(PrimitiveType.Sphere), outfit.Shoes, headShape.Center + new Vec3(side * r * 0.38f, r * 0.15f, r * 0.85f), new Vec3(r * 0.28f), shadows: false);
    }
}
