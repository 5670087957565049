namespace ReturnFire.Engine.Animation;

/// <summary>The bones of a <see cref="HumanoidRig"/>, parents before their children.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>
/// The build of one character: lengths in world units (metres), the rest as factors of an average
/// build. Two characters with equal proportions share their clips.
/// </summary>
public sealed record HumanoidProportions
{
    private readonly float height = 1.75f;
    private readonly float shoulderWidth = 0.42f;
    private readonly float limbThickness = 1f;
    private readonly float headSize = 1f;
    private readonly float belly;

    /// <summary>Standing height from the soles to the top of the head, 1..2.5 m (1.75 unless set).</summary>
    public float Height
    {
        get => height;
        init => height = Check(value, 1f, 2.5f, nameof(Height));
    }

    /// <summary>Distance between the two shoulder joints, 0.25..0.7 m (0.42 unless set).</summary>
    public float ShoulderWidth
    {
        get => shoulderWidth;
        init => shoulderWidth = Check(value, 0.25f, 0.7f, nameof(ShoulderWidth));
    }

    /// <summary>Factor on the radius of arms and legs, 0.5..2 (1 unless set).</summary>
    public float LimbThickness
    {
        get => limbThickness;
        init => limbThickness = Check(value, 0.5f, 2f, nameof(LimbThickness));
    }

    /// <summary>Factor on the size of the head, 0.6..2 (1 unless set).</summary>
    public float HeadSize
    {
        get => headSize;
        init => headSize = Check(value, 0.6f, 2f, nameof(HeadSize));
    }

    /// <summary>How far the belly sticks out, 0 (flat) to 1 (round).</summary>
    public float Belly
    {
        get => belly;
        init => belly = Check(value, 0f, 1f, nameof(Belly));
    }

    public static HumanoidProportions Average { get; } = new();

    private static float Check(float value, float min, float max, string name)
    {
        if (!(value >= min && value <= max))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must lie within {min}..{max}.");
        return value;
    }
}

/// <summary>What a bone's body is shaped like, in the bone's own frame (its origin is the joint it
/// turns about): a capsule along the bone's Y axis, a box or a sphere.</summary>
public enum BoneShapeKind
{
    Capsule,
    Box,
    Sphere,
}

/// <summary>The solid around one bone, in the bone's local space at the bind pose, in world units.</summary>
public readonly struct BoneShape
{
    internal BoneShape(BoneShapeKind kind, Vec3 center, Vec3 size, float radius)
    {
        Kind = kind;
        Center = center;
        Size = size;
        Radius = radius;
    }

    public BoneShapeKind Kind { get; }
    public Vec3 Center { get; }
    /// <summary>A box's full extents; for a capsule (0, tip-to-tip length, 0).</summary>
    public Vec3 Size { get; }
    /// <summary>A capsule's or sphere's radius; 0 for a box.</summary>
    public float Radius { get; }
    /// <summary>A capsule's length from tip to tip.</summary>
    public float Height => Size.Y;
}

/// <summary>
/// A humanoid skeleton as a tree of objects named after <see cref="HumanBone"/> ("Hips", "Spine",
/// "LeftUpperArm", ...), under a root object that carries this component. Every bone's local rotation is
/// the identity at the bind pose, so its axes are the character's: X to its right, Y up, Z forward; arms
/// hang at the sides. Built by <see cref="Create"/> from <see cref="HumanoidProportions"/>; a character
/// usually has two: the animated target and the visible model that follows its physics puppet.
/// </summary>
public sealed class HumanoidRig : Component
{
    public const int BoneCount = (int)HumanBone.RightFoot + 1;

    private static readonly HumanBone?[] parents =
    {
        null, HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck,
        HumanBone.Chest, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm,
        HumanBone.Chest, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg,
        HumanBone.Hips, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg,
    };

    private static readonly string[] names = Enum.GetNames<HumanBone>();

    private readonly Transform[] bones = new Transform[BoneCount];
    private readonly Vec3[] bindPositions = new Vec3[BoneCount];
    private readonly BoneShape[] shapes = new BoneShape[BoneCount];

    private HumanoidRig() { }

    public HumanoidProportions Proportions { get; private set; } = HumanoidProportions.Average;

    /// <summary>The bone's object.</summary>
    public Transform this[HumanBone bone] => bones[(int)bone];

    public Transform Hips => bones[0];

    public static HumanBone? ParentOf(HumanBone bone) => parents[(int)bone];

    public static string NameOf(HumanBone bone) => names[(int)bone];

    /// <summary>The bone's position in its parent at the bind pose (the hips': in the rig's root).</summary>
    public Vec3 BindPosition(HumanBone bone) => bindPositions[(int)bone];

    /// <summary>The solid around the bone, for its physics part and for drawing it.</summary>
    public BoneShape Shape(HumanBone bone) => shapes[(int)bone];

    /// <summary>Builds a rig named <paramref name="name"/> under <paramref name="parent"/> (at its origin,
    /// facing its forward) with the given build, and returns it.</summary>
    public static HumanoidRig Create(EngineHost host, string name, Transform? parent, HumanoidProportions? proportions = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var p = proportions ?? HumanoidProportions.Average;
        var root = host.CreateObject(name, parent);
        var rig = new HumanoidRig { Proportions = p };
        Layout(p, rig.bindPositions, rig.shapes);
        for (int i = 0; i < BoneCount; i++)
        {
            var parentBone = parents[i] is { } pb ? rig.bones[(int)pb] : root.Transform;
            var bone = host.CreateObject(names[i], parentBone).Transform;
            bone.LocalPosition = rig.bindPositions[i];
            rig.bones[i] = bone;
        }
        root.AddComponent(rig);
        return rig;
    }

    /// <summary>Puts every bone back to its bind pose.</summary>
    public void ResetPose()
    {
        for (int i = 0; i < BoneCount; i++)
        {
            bones[i].SetLocalPositionAndRotation(bindPositions[i], Quat.Identity);
            bones[i].LocalScale = Vec3.One;
        }
    }

    /// <summary>Where each bone sits on its parent and the solid around it, from the build. Fractions of
    /// the height follow average adult proportions.</summary>
    internal static void Layout(HumanoidProportions p, Vec3[] positions, BoneShape[] shapes)
    {
        float h = p.Height;
        float limb = p.LimbThickness;
        float head = p.HeadSize;
        float belly = p.Belly;

        float ankle = 0.045f * h, shin = 0.245f * h, thigh = 0.245f * h;
        float hipJoint = ankle + shin + thigh;
        float hipsUp = 0.02f * h;
        float spineUp = 0.05f * h, chestUp = 0.10f * h, neckUp = 0.125f * h, headUp = 0.05f * h;
        float shoulderUp = 0.10f * h;
        float upperArm = 0.17f * h, lowerArm = 0.15f * h, hand = 0.10f * h;
        float legSpread = 0.052f * h;
        float halfShoulders = p.ShoulderWidth * 0.5f;

        positions[(int)HumanBone.Hips] = new Vec3(0f, hipJoint + hipsUp, 0f);
        positions[(int)HumanBone.Spine] = new Vec3(0f, spineUp, 0f);
        positions[(int)HumanBone.Chest] = new Vec3(0f, chestUp, 0f);
        positions[(int)HumanBone.Neck] = new Vec3(0f, neckUp, 0f);
        positions[(int)HumanBone.Head] = new Vec3(0f, headUp, 0f);
        positions[(int)HumanBone.LeftUpperArm] = new Vec3(-halfShoulders, shoulderUp, 0f);
        positions[(int)HumanBone.RightUpperArm] = new Vec3(halfShoulders, shoulderUp, 0f);
        positions[(int)HumanBone.LeftLowerArm] = positions[(int)HumanBone.RightLowerArm] = new Vec3(0f, -upperArm, 0f);
        positions[(int)HumanBone.LeftHand] = positions[(int)HumanBone.RightHand] = new Vec3(0f, -lowerArm, 0f);
        positions[(int)HumanBone.LeftUpperLeg] = new Vec3(-legSpread, -hipsUp, 0f);
        positions[(int)HumanBone.RightUpperLeg] = new Vec3(legSpread, -hipsUp, 0f);
        positions[(int)HumanBone.LeftLowerLeg] = positions[(int)HumanBone.RightLowerLeg] = new Vec3(0f, -thigh, 0f);
        positions[(int)HumanBone.LeftFoot] = positions[(int)HumanBone.RightFoot] = new Vec3(0f, -shin, 0f);

        // Torso blocks reach from their joint to the next; the belly pushes the abdomen forward and out.
        float hipsWidth = 0.175f * h, hipsDepth = 0.115f * h;
        var hipsSize = new Vec3(hipsWidth, 0.08f * h, hipsDepth);
        shapes[(int)HumanBone.Hips] = new BoneShape(BoneShapeKind.Box, new Vec3(0f, -0.5f * hipsUp + 0.005f * h, -0.004f * h), hipsSize, 0f);
        var spineSize = new Vec3((0.16f + 0.05f * belly) * h, chestUp, (0.10f + 0.09f * belly) * h);
        shapes[(int)HumanBone.Spine] = new BoneShape(BoneShapeKind.Box, new Vec3(0f, 0.5f * chestUp, 0.045f * belly * h), spineSize, 0f);
        float chestWidth = MathF.Min(0.19f * h, p.ShoulderWidth * 0.82f);
        var chestSize = new Vec3(chestWidth, 0.13f * h, (0.115f + 0.02f * belly) * h);
        shapes[(int)HumanBone.Chest] = new BoneShape(BoneShapeKind.Box, new Vec3(0f, 0.065f * h, 0.01f * belly * h), chestSize, 0f);
        shapes[(int)HumanBone.Neck] = Capsule(0.025f * h * limb, neckUp + headUp * 0.4f, 0.5f * (neckUp + headUp * 0.4f));
        float headRadius = 0.064f * h * head;
        shapes[(int)HumanBone.Head] = new BoneShape(BoneShapeKind.Sphere, new Vec3(0f, headRadius * 0.85f, 0.008f * h), Vec3.Zero, headRadius);

        float upperArmRadius = 0.026f * h * limb, lowerArmRadius = 0.022f * h * limb;
        var upperArmShape = Capsule(upperArmRadius, upperArm + upperArmRadius, -0.5f * upperArm);
        shapes[(int)HumanBone.LeftUpperArm] = shapes[(int)HumanBone.RightUpperArm] = upperArmShape;
        // The forearm's solid reaches over the hand, which has no body of its own.
        float forearmReach = lowerArm + 0.6f * hand;
        var lowerArmShape = Capsule(lowerArmRadius, forearmReach + lowerArmRadius, -0.5f * forearmReach);
        shapes[(int)HumanBone.LeftLowerArm] = shapes[(int)HumanBone.RightLowerArm] = lowerArmShape;
        var handShape = new BoneShape(BoneShapeKind.Box, new Vec3(0f, -0.45f * hand, 0f), new Vec3(0.02f * h * limb, 0.9f * hand, 0.05f * h), 0f);
        shapes[(int)HumanBone.LeftHand] = shapes[(int)HumanBone.RightHand] = handShape;

        float thighRadius = 0.042f * h * limb, shinRadius = 0.031f * h * limb;
        var thighShape = Capsule(thighRadius, thigh + thighRadius * 0.5f, -0.5f * thigh);
        shapes[(int)HumanBone.LeftUpperLeg] = shapes[(int)HumanBone.RightUpperLeg] = thighShape;
        var shinShape = Capsule(shinRadius, shin + shinRadius * 0.5f, -0.5f * shin);
        shapes[(int)HumanBone.LeftLowerLeg] = shapes[(int)HumanBone.RightLowerLeg] = shinShape;
        float footLength = 0.15f * h;
        var footShape = new BoneShape(BoneShapeKind.Box, new Vec3(0f, -0.55f * ankle, 0.3f * footLength), new Vec3(0.055f * h * MathF.Sqrt(limb), 0.9f * ankle, footLength), 0f);
        shapes[(int)HumanBone.LeftFoot] = shapes[(int)HumanBone.RightFoot] = footShape;
    }

    private static BoneShape Capsule(float radius, float height, float centerY) =>
        new(BoneShapeKind.Capsule, new Vec3(0f, centerY, 0f), new Vec3(0f, MathF.Max(height, 2f * radius), 0f), radius);
}
