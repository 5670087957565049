using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Puppet;

/// <summary>Whether a puppet is simulated.</summary>
public enum PuppetMode
{
    /// <summary>The bodies are simulated and pulled toward the animated pose by pins and muscles.</summary>
    Active,
    /// <summary>The bodies are kinematic and placed on the animated pose every step; the visible model
    /// shows the animation. Switching back to active starts the simulation from the animated pose.</summary>
    Disabled,
}

/// <summary>Whether a puppet's muscles work.</summary>
public enum PuppetState
{
    Alive,
    /// <summary>Muscles and pins off: the body is a limp ragdoll held only by its joints, its parts
    /// passing through each other.</summary>
    Dead,
}

/// <summary>
/// An active ragdoll built from a character rig: one rigid body per main bone of the animated
/// <see cref="target"/> rig (hips, spine, chest, head, upper and lower arms, upper and lower legs, feet),
/// jointed with human limits, with human masses. Every fixed step, pins pull each body toward the pose
/// of its animated bone (<see cref="PinWeight"/>) and muscles turn each body toward its bone's rotation
/// relative to its parent (<see cref="MuscleWeight"/>); the visible <see cref="model"/> rig then takes the
/// bodies' poses every frame. The animated and the visible skeletons are separate trees, so the distance
/// between the animated hips and the physical hips can be measured.
/// </summary>
/// <remarks>
/// <para>The bodies live under their own root object in the puppet's scene (<see cref="BodiesRoot"/>),
/// not under the character, so game code that turns or moves the character does not teleport them;
/// switching the puppet off switches them off, destroying it destroys them.</para>
/// <para>Pins and muscles change velocities toward the animated motion with a rate that is the same in
/// seconds whatever the fixed step (50 steps a second, or the short steps of slow motion); the gain of a
/// step never exceeds 1, so they stay stable. Pinned bodies do not feel gravity in proportion to the pin
/// weight, so a fully pinned puppet follows its animation closely.</para>
/// <para>Set the fields before the component is created (an initialiser on <c>AddComponent</c>, or in a
/// template): the puppet builds its bodies when it is created, from the target rig's pose at that moment.</para>
/// </remarks>
public sealed class PhysicsPuppet : Behaviour
{
    /// <summary>The animated skeleton the bodies follow.</summary>
    public HumanoidRig? target;
    /// <summary>The visible skeleton that shows the bodies; optional.</summary>
    public HumanoidRig? model;
    /// <summary>Total mass of the body in kilograms, shared out over the parts like a person's.</summary>
    public float totalMass = 70f;
    /// <summary>Layer of the part objects; −1 takes the puppet's own object's layer.</summary>
    public int layer = -1;
    /// <summary>Tag of the part objects; null leaves them untagged.</summary>
    public string? partTag;
    /// <summary>Whether the bodies are drawn between fixed steps (smooth in slow motion).</summary>
    public bool interpolate = true;
    /// <summary>The object whose collision and trigger listeners also hear every part's contacts;
    /// null means the puppet's own object.</summary>
    public GameObject? contactTarget;

    /// <summary>How fast pins close a position error, in 1/s: the velocity aimed for is the animated
    /// velocity plus the error times this.</summary>
    public float pinSpring = 12f;
    /// <summary>How fast pins reach the velocity aimed for, in 1/s (the gain per step is this times the step, at most 1).</summary>
    public float pinDamper = 40f;
    /// <summary>How fast muscles close an angle error, in 1/s.</summary>
    public float muscleSpring = 14f;
    /// <summary>How fast muscles reach the angular velocity aimed for, in 1/s.</summary>
    public float muscleDamper = 35f;
    /// <summary>Longest look-ahead, in seconds, when the animated pose is carried on to the time of a step.</summary>
    public float maxLookAhead = 0.05f;
    /// <summary>Fastest animated motion the pins follow, in world units per second and radians per second;
    /// faster bones (a cut in the animation) are followed at this speed.</summary>
    public float maxTargetSpeed = 12f, maxTargetSpin = 30f;
    /// <summary>Friction of the parts' contacts.</summary>
    public float friction = 0.7f;
    /// <summary>Linear and angular drag of the parts, in 1/s: a little air and joint friction so a limp body settles.</summary>
    public float drag = 0.05f, angularDrag = 0.6f;

    private static readonly HumanBone[] partBones =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot,
    };

    /// <summary>Share of the total mass per part, in the order of <see cref="partBones"/> (sums to 1).</summary>
    private static readonly float[] massShares =
    {
        0.177f, 0.121f, 0.186f, 0.079f,
        0.0285f, 0.0245f, 0.0285f, 0.0245f,
        0.103f, 0.047f, 0.016f,
        0.103f, 0.047f, 0.016f,
    };

    private readonly List<PuppetPart> parts = new(14);
    private readonly PuppetPart?[] partOfBone = new PuppetPart?[HumanoidRig.BoneCount];
    private GameObject? bodiesRoot;
    private PhysicsWorld? world;
    private PuppetMode mode;
    private PuppetState state;
    private float pinWeight = 1f;
    private float muscleWeight = 1f;
    private double sampleTime;
    private double previousSampleTime;
    private bool sampled;
    private bool built;
    private bool asleep;
    /// <summary>Pairs of parts that collide only while alive; the world keeps room to ignore them at death.</summary>
    private int limpPairs;

    // What the visible rig was last posed from, bone by bone: the versions of the sources and of the
    // shown bones just after the copy. While none changed, the rig already shows what a copy would give.
    private readonly int[] copiedSourceVersions = new int[HumanoidRig.BoneCount];
    private readonly int[] copiedShownVersions = new int[HumanoidRig.BoneCount];
    private bool copiedFromAnimation;
    private bool copyValid;

    /// <summary>Active (simulated) or disabled (kinematic on the animated pose).</summary>
    public PuppetMode Mode
    {
        get => mode;
        set
        {
            if (mode == value)
                return;
            mode = value;
            if (built)
                ApplyMode();
            ModeChanged?.Invoke(value);
        }
    }

    /// <summary>Alive (muscles work) or dead (limp).</summary>
    public PuppetState State
    {
        get => state;
        set
        {
            if (state == value)
                return;
            // A limp body must fall: it is not left asleep in a pose.
            Wake();
            state = value;
            if (built)
                LetPartsCollide(value == PuppetState.Alive);
            StateChanged?.Invoke(value);
        }
    }

    /// <summary>Raised after <see cref="Mode"/> changed, with the new mode.</summary>
    public event Action<PuppetMode>? ModeChanged;

    /// <summary>Raised after <see cref="State"/> changed, with the new state.</summary>
    public event Action<PuppetState>? StateChanged;

    /// <summary>Raised when an asleep puppet comes back into play (<see cref="Wake"/>, a mode change, or
    /// a body running into it in the solver), before its bodies take the animated pose: the moment for
    /// an owner that let the animation lag to bring it up to date (<see cref="ReadTargetsAfterLowRate"/>).</summary>
    public event Action? Waking;

    /// <summary>How strongly the bodies are pulled to their animated positions (and the hips to their
    /// animated rotation), 0..1; each part's own factor multiplies it. A balance behaviour drives it.</summary>
    public float PinWeight
    {
        get => pinWeight;
        set => pinWeight = MathX.Clamp01(value);
    }

    /// <summary>How strongly the joints turn toward their animated angles, 0..1; each part's own factor multiplies it.</summary>
    public float MuscleWeight
    {
        get => muscleWeight;
        set => muscleWeight = MathX.Clamp01(value);
    }

    /// <summary>The parts, hips first, parents before children.</summary>
    public IReadOnlyList<PuppetPart> Parts => parts;

    /// <summary>The part of a bone, or null for bones without a body (neck, hands).</summary>
    public PuppetPart? this[HumanBone bone] => partOfBone[(int)bone];

    public PuppetPart Hips => parts[0];

    /// <summary>The object under which the part bodies live.</summary>
    public GameObject BodiesRoot => bodiesRoot ?? throw new InvalidOperationException($"The puppet on '{Name}' is not built yet.");

    /// <summary>The physical hips: the visible model's hips bone, or the hips body's object without a model.</summary>
    public Transform PhysicalHips => model is not null ? model.Hips : Hips.Transform;

    internal GameObject ContactTargetObject => contactTarget ?? GameObject;

    /// <summary>Appends every part's rigid body to <paramref name="results"/> (for explosions and the like).</summary>
    public void GetBodies(List<Rigidbody> results)
    {
        for (int i = 0; i < parts.Count; i++)
            results.Add(parts[i].Body);
    }

    /// <summary>Lets <paramref name="other"/> pass through every part of the puppet, or not.</summary>
    public void IgnoreCollisions(Collider other, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(other);
        var w = this.Physics;
        for (int i = 0; i < parts.Count; i++)
            w.IgnoreCollision(parts[i].Collider, other, ignore);
    }

    /// <summary>The largest distance, in world units, between a part and its animated bone, as of the
    /// last frame's sample.</summary>
    public float MaxPositionError()
    {
        float worst = 0f;
        for (int i = 0; i < parts.Count; i++)
            worst = MathF.Max(worst, parts[i].PositionError);
        return worst;
    }

    /// <summary>Frames in which the visible rig was posed; a frame in which neither the bodies it shows
    /// nor the animated bones nor the rig itself moved poses nothing.</summary>
    public int PoseCopyCount { get; private set; }

    /// <summary>True while the puppet rests out of play (see <see cref="Sleep"/>).</summary>
    public bool IsAsleep => asleep;

    /// <summary>
    /// Puts an active, living puppet out of play: its bodies are put on the animated pose at rest and
    /// asleep in the solver, its pins and muscles stop, and the visible model shows the animation
    /// alone, so it costs almost nothing. Asleep bodies still collide: a moving body that touches one
    /// wakes it, and the puppet wakes with it in that step. A disabled or dead puppet is left as it is.
    /// </summary>
    public void Sleep()
    {
        if (!built || asleep || mode != PuppetMode.Active || state != PuppetState.Alive || parts.Count == 0)
            return;
        SampleTargets();
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            p.Body.Position = p.targetPosition;
            p.Body.Rotation = p.targetRotation;
            p.Body.Velocity = Vec3.Zero;
            p.Body.AngularVelocity = Vec3.Zero;
        }
        // The parts are jointed into one island, so the hips take them all to sleep.
        parts[0].Body.Sleep();
        asleep = true;
    }

    /// <summary>
    /// Brings an asleep puppet back into play now, on the animated pose at the animated velocities
    /// (where an always-awake puppet following its animation stands): call it before a hit or a push
    /// lands, so that it reacts in the same step as if it had never slept. Nothing for an awake puppet.
    /// </summary>
    public void Wake()
    {
        if (!asleep)
            return;
        asleep = false;
        Waking?.Invoke();
        SnapToTarget();
        for (int i = 0; i < parts.Count; i++)
            parts[i].Body.WakeUp();
    }

    /// <summary>Puts every body on its animated bone now, at the animated velocities.</summary>
    public void SnapToTarget()
    {
        SampleTargets();
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            p.Body.Position = p.targetPosition;
            p.Body.Rotation = p.targetRotation;
            if (!p.Body.IsKinematic)
            {
                p.Body.Velocity = p.targetVelocity;
                p.Body.AngularVelocity = p.targetAngularVelocity;
            }
        }
    }

    protected override void OnCreate()
    {
        if (target is null)
            throw new InvalidOperationException($"The puppet on '{Name}' needs a target rig to build its bodies from.");
        if (!(totalMass > 0f) || !float.IsFinite(totalMass))
            throw new InvalidOperationException($"The puppet on '{Name}' needs a total mass above 0 kg, not {totalMass}.");
        if (model is not null && ReferenceEquals(model, target))
            throw new InvalidOperationException($"The puppet on '{Name}' needs a visible model rig apart from its target rig.");
        world = this.Physics;
        Build();
        built = true;
        ApplyMode();
    }

    protected override void OnEnable()
    {
        if (bodiesRoot is not null && !bodiesRoot.ActiveSelf)
        {
            bodiesRoot.SetActive(true);
            sampled = false;
            copyValid = false;
            SnapToTarget();
        }
    }

    protected override void OnDisable()
    {
        if (bodiesRoot is not null && !bodiesRoot.IsDestroyed)
            bodiesRoot.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (built)
            world!.ReleaseIgnoredPairs(limpPairs);
        if (bodiesRoot is not null && !bodiesRoot.IsDestroyed)
            Destroy(bodiesRoot);
    }

    private void Build()
    {
        var rig = target!;
        bodiesRoot = new GameObject($"{Name} Puppet", GameObject.Scene, null);
        int partLayer = layer >= 0 ? layer : GameObject.Layer;
        bodiesRoot.Layer = partLayer;
        for (int i = 0; i < partBones.Length; i++)
        {
            var bone = partBones[i];
            var boneTransform = rig[bone];
            var go = new GameObject(HumanoidRig.NameOf(bone), GameObject.Scene, bodiesRoot.Transform) { Layer = partLayer };
            if (partTag is not null)
                go.Tag = partTag;
            go.Transform.SetPositionAndRotation(boneTransform.Position, boneTransform.Rotation);
            var shape = rig.Shape(bone);
            Collider collider = shape.Kind switch
            {
                BoneShapeKind.Capsule => go.AddComponent(new CapsuleCollider { Radius = shape.Radius, Height = shape.Height, Center = shape.Center }),
                BoneShapeKind.Sphere => go.AddComponent(new SphereCollider { Radius = shape.Radius, Center = shape.Center }),
                _ => go.AddComponent(new BoxCollider { Size = shape.Size, Center = shape.Center }),
            };
            collider.ContactTarget = ContactTargetObject;
            float mass = massShares[i] * totalMass;
            var body = go.AddComponent(new Rigidbody
            {
                Mass = mass,
                Friction = friction,
                Drag = drag,
                AngularDrag = angularDrag,
                Interpolation = interpolate ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None,
            });
            var part = go.AddComponent(new PuppetPart
            {
                Puppet = this,
                Bone = bone,
                Body = body,
                Collider = collider,
                Target = boneTransform,
                comLocal = shape.Center,
                inertia = PuppetInertia.Of(shape, mass),
                index = i,
            });
            var parentBone = PartParent(bone);
            part.Parent = parentBone is { } pb ? partOfBone[(int)pb] : null;
            parts.Add(part);
            partOfBone[(int)bone] = part;
        }
        for (int i = 1; i < parts.Count; i++)
            Join(parts[i]);
        IgnoreNeighbours();
        world!.ReserveIgnoredPairs(limpPairs);
        foreach (var part in parts)
            world.ReserveIgnoredPairs(part.Collider, parts.Count - 1);
        if (state == PuppetState.Dead)
            LetPartsCollide(false);
        SampleTargets();
    }

    /// <summary>The part a bone's body is jointed to: the neck and hands have none, so the head hangs
    /// on the chest.</summary>
    private static HumanBone? PartParent(HumanBone bone) => bone switch
    {
        HumanBone.Hips => null,
        HumanBone.Head => HumanBone.Chest,
        _ => HumanoidRig.ParentOf(bone),
    };

    /// <summary>Joints with human ranges, measured from the bind pose: elbows and knees bend one way
    /// only, the feet rock, the rest are balls with a swing cone and a twist range.</summary>
    private void Join(PuppetPart part)
    {
        var w = world!;
        var bone = part.Bone;
        var t = part.Target;
        var a = part.Parent!.Body;
        var b = part.Body;
        var anchor = bone == HumanBone.Head ? target![HumanBone.Neck].Position : t.Position;
        var right = t.TransformDirection(Vec3.UnitX);
        var up = t.TransformDirection(Vec3.UnitY);
        part.BuildAnchor = anchor;
        switch (bone)
        {
            case HumanBone.Spine:
            case HumanBone.Chest:
                part.BuildAxis = up;
                part.Joint = w.CreateBallSocketJoint(a, b, anchor, up, 32f, -25f, 25f);
                break;
            case HumanBone.Head:
                part.BuildAxis = up;
                part.Joint = w.CreateBallSocketJoint(a, b, anchor, up, 50f, -70f, 70f);
                break;
            case HumanBone.LeftUpperArm:
            case HumanBone.RightUpperArm:
                part.BuildAxis = -up;
                part.Joint = w.CreateBallSocketJoint(a, b, anchor, -up, 170f, -80f, 80f);
                break;
            case HumanBone.LeftLowerArm:
            case HumanBone.RightLowerArm:
                part.BuildAxis = right;
                part.Joint = w.CreateHingeJoint(a, b, anchor, right, -150f, 0f);
                break;
            case HumanBone.LeftUpperLeg:
            case HumanBone.RightUpperLeg:
                part.BuildAxis = -up;
                part.Joint = w.CreateBallSocketJoint(a, b, anchor, -up, 120f, -40f, 40f);
                break;
            case HumanBone.LeftLowerLeg:
            case HumanBone.RightLowerLeg:
                part.BuildAxis = right;
                part.Joint = w.CreateHingeJoint(a, b, anchor, right, 0f, 150f);
                break;
            default:
                part.BuildAxis = right;
                part.Joint = w.CreateHingeJoint(a, b, anchor, right, -45f, 45f);
                break;
        }
    }

    /// <summary>
    /// Parts next to each other never collide: besides a part and its parent (kept apart by their joint),
    /// every two parts within two joints of each other, and the arms with the trunk, which they brush
    /// when they hang; otherwise the body fights itself and never settles.
    /// </summary>
    private void IgnoreNeighbours()
    {
        var w = world!;
        limpPairs = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                if (AreNeighbours(parts[i], parts[j]))
                    w.IgnoreCollision(parts[i].Collider, parts[j].Collider);
                else
                    limpPairs++;
            }
        }
    }

    private static bool AreNeighbours(PuppetPart a, PuppetPart b) =>
        JointDistance(a, b) <= 2 || (IsArm(a.Bone) && IsTrunk(b.Bone)) || (IsArm(b.Bone) && IsTrunk(a.Bone));

    /// <summary>
    /// A limp body's parts pass through each other. Lying in a heap, its limbs would otherwise press on
    /// each other in many pairs every step: contacts for the solver where nobody sees the inside of the
    /// heap, and a heap that keeps creeping long after it fell. A living body keeps them apart, so that
    /// its legs do not cross while it stands or gets up. Neighbours never collide either way.
    /// </summary>
    private void LetPartsCollide(bool collide)
    {
        var w = world!;
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                if (!AreNeighbours(parts[i], parts[j]))
                    w.IgnoreCollision(parts[i].Collider, parts[j].Collider, !collide);
            }
        }
    }

    private static bool IsArm(HumanBone bone) => bone is >= HumanBone.LeftUpperArm and <= HumanBone.RightHand;

    private static bool IsTrunk(HumanBone bone) => bone is HumanBone.Hips or HumanBone.Spine or HumanBone.Chest;

    private static int JointDistance(PuppetPart a, PuppetPart b)
    {
        int da = 0;
        for (var x = a; x is not null; x = x.Parent, da++)
        {
            int db = 0;
            for (var y = b; y is not null; y = y.Parent, db++)
            {
                if (ReferenceEquals(x, y))
                    return da + db;
            }
        }
        return int.MaxValue;
    }

    private void ApplyMode()
    {
        if (asleep)
        {
            asleep = false;
            Waking?.Invoke();
            for (int i = 0; i < parts.Count; i++)
                parts[i].Body.WakeUp();
        }
        bool kinematic = mode == PuppetMode.Disabled;
        SampleTargets();
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            p.Body.Position = p.targetPosition;
            p.Body.Rotation = p.targetRotation;
            p.Body.IsKinematic = kinematic;
            if (!kinematic)
            {
                p.Body.Velocity = p.targetVelocity;
                p.Body.AngularVelocity = p.targetAngularVelocity;
            }
        }
    }

    /// <summary>Reads the animated bones (after this frame's animation) and, from the last reading,
    /// their velocities.</summary>
    private void SampleTargets() => SampleTargetsAt(Host.Time.ScaledTime);

    private void SampleTargetsAt(double now)
    {
        float dt = (float)(now - sampleTime);
        bool haveVelocity = sampled && dt > 1e-6f;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var t = p.Target;
            var position = t.Position;
            var rotation = t.Rotation;
            if (haveVelocity)
            {
                p.targetVelocity = Limit((position - p.targetPosition) / dt, maxTargetSpeed);
                p.targetAngularVelocity = Limit(PuppetInertia.AngularVelocity(p.targetRotation, rotation, dt), maxTargetSpin);
            }
            else
            {
                p.targetVelocity = Vec3.Zero;
                p.targetAngularVelocity = Vec3.Zero;
            }
            p.targetPosition = position;
            p.targetRotation = rotation;
        }
        if (!sampled || dt > 1e-6f)
        {
            previousSampleTime = sampleTime;
            sampleTime = now;
        }
        sampled = true;
    }

    /// <summary>Forgets the animated bones' last positions, so the next reading sees no motion: call it
    /// after moving the animated rig by a jump (a teleport is not a motion to follow).</summary>
    public void ResetTargetMotion() => sampled = false;

    /// <summary>
    /// Rebuilds the readings of the animated bones that the puppet took while <paramref name="animation"/>
    /// (the player of the target rig) wrote its pose at a lower rate, as an every-frame pose would have
    /// left them: the reading of the last frame and, when this frame's animation has not run yet, the
    /// one before it (whose difference is the animated velocity). Leaves the present pose written.
    /// </summary>
    public void ReadTargetsAfterLowRate(AnimationComponent animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (!sampled)
        {
            animation.CatchUp();
            return;
        }
        double last = sampleTime, beforeLast = previousSampleTime;
        animation.ShowPreviousPose();
        if (animation.AdvancedThisFrame)
        {
            // The last reading showed the clock before this frame's advance.
            sampled = false;
            SampleTargetsAt(last);
        }
        else
        {
            // The last reading showed the present clock, the one before it the clock before.
            sampled = false;
            SampleTargetsAt(beforeLast);
            animation.CatchUp();
            SampleTargetsAt(last);
        }
        animation.CatchUp();
    }

    private static Vec3 Limit(Vec3 v, float max)
    {
        float length = v.Length();
        return length > max ? v * (max / length) : v;
    }

    protected override void OnFixedUpdate()
    {
        if (!built)
            return;
        float dt = Time.DeltaTime;
        float ahead = MathX.Clamp((float)(Time.FixedTime - sampleTime), 0f, maxLookAhead);
        if (asleep)
        {
            // Woken by the solver (a body ran into it): the contact is real, so no snap to the pose.
            if (!parts[0].Body.IsSleeping)
            {
                asleep = false;
                Waking?.Invoke();
            }
            else
            {
                return;
            }
        }
        if (mode == PuppetMode.Disabled)
        {
            for (int i = 0; i < parts.Count; i++)
            {
                var p = parts[i];
                p.Transform.SetPositionAndRotation(p.targetPosition + p.targetVelocity * ahead, Ahead(p, ahead));
            }
            return;
        }
        if (state == PuppetState.Dead)
        {
            SettleWhenStill(dt);
            return;
        }
        Vec3 gravity = world!.Gravity;
        float pinGain = MathX.Clamp01(pinDamper * dt);
        float muscleGain = MathX.Clamp01(muscleDamper * dt);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            p.rotation = p.Body.Rotation;
            p.spin = p.Body.AngularVelocity;
            p.inverseInertia = PuppetInertia.InverseWorld(p.inertia, p.rotation);
            p.aimedRotation = Ahead(p, ahead);
        }

        // Joints from the hips outward, each seeing the turns already given to its parent in this step,
        // so the several muscles on one body do not all correct the same error.
        for (int i = 1; i < parts.Count; i++)
        {
            var p = parts[i];
            float muscle = muscleWeight * p.MuscleWeight;
            if (muscle > 0f)
                Pull(p, p.Parent!, muscle * muscleGain);
        }

        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            float pin = pinWeight * p.PinWeight;
            if (pin <= 0f)
                continue;
            var body = p.Body;
            var lever = Vec3.Transform(p.comLocal, p.rotation);
            var com = body.Position + lever;
            var targetLever = Vec3.Transform(p.comLocal, p.aimedRotation);
            var targetCom = p.targetPosition + p.targetVelocity * ahead + targetLever;
            var targetComVelocity = p.targetVelocity + Vec3.Cross(p.targetAngularVelocity, targetLever);
            var wanted = targetComVelocity + (targetCom - com) * pinSpring;
            var change = (wanted - body.Velocity) * (pinGain * pin) - gravity * (dt * pin);
            body.AddForce(change, ForceMode.VelocityChange);
            if (p.Parent is null)
            {
                // The hips also hold their animated rotation in the world: the root of the pose.
                var aimed = p.targetAngularVelocity + PuppetInertia.RotationError(p.rotation, p.aimedRotation) * muscleSpring;
                body.AddTorque((aimed - p.spin) * (muscleGain * pin), ForceMode.VelocityChange);
            }
        }
    }

    /// <summary>A limp body lying still this long, in seconds of scaled time, is put to sleep: the
    /// joints of a ragdoll keep it trembling above the solver's own rest threshold.</summary>
    public const float SettleSeconds = 1f;

    /// <summary>Fastest part speed, in world units per second, and spin, in radians per second, that
    /// counts as lying still.</summary>
    public const float SettleSpeed = 0.15f, SettleSpin = 1f;

    private float stillFor;

    private void SettleWhenStill(float dt)
    {
        if (parts.Count == 0 || parts[0].Body.IsSleeping)
        {
            stillFor = 0f;
            return;
        }
        for (int i = 0; i < parts.Count; i++)
        {
            var b = parts[i].Body;
            if (b.Velocity.LengthSquared() > SettleSpeed * SettleSpeed || b.AngularVelocity.LengthSquared() > SettleSpin * SettleSpin)
            {
                stillFor = 0f;
                return;
            }
        }
        stillFor += dt;
        if (stillFor >= SettleSeconds)
        {
            stillFor = 0f;
            parts[0].Body.Sleep();
        }
    }

    /// <summary>
    /// Turns a part toward its animated rotation relative to its parent with equal and opposite angular
    /// impulses on the two, so the muscles move the limbs without spinning the whole body.
    /// </summary>
    private void Pull(PuppetPart p, PuppetPart parent, float gain)
    {
        // Where the part would stand on its parent as it is now, if the joint had its animated angle.
        var wantedRotation = parent.rotation * (Quat.Conjugate(parent.aimedRotation) * p.aimedRotation);
        var error = PuppetInertia.RotationError(p.rotation, wantedRotation);
        var targetRelative = p.targetAngularVelocity - parent.targetAngularVelocity;
        var relative = p.spin - parent.spin;
        var change = (targetRelative + error * muscleSpring - relative) * gain;
        var impulse = (p.inverseInertia + parent.inverseInertia).Solve(change);
        p.Body.AddTorque(impulse, ForceMode.Impulse);
        parent.Body.AddTorque(-impulse, ForceMode.Impulse);
        p.spin += p.inverseInertia * impulse;
        parent.spin -= parent.inverseInertia * impulse;
    }

    private static Quat Ahead(PuppetPart p, float ahead)
    {
        var w = p.targetAngularVelocity;
        float rate = w.Length();
        if (rate * ahead < 1e-6f)
            return p.targetRotation;
        return Quat.Normalize(Quat.CreateFromAxisAngle(w / rate, rate * ahead) * p.targetRotation);
    }

    private static bool RigsAligned(HumanoidRig a, HumanoidRig b)
    {
        Transform ta = a.Transform, tb = b.Transform;
        if (!ReferenceEquals(ta.Parent, tb.Parent) || ta.LocalPosition != tb.LocalPosition
            || ta.LocalRotation != tb.LocalRotation || ta.LocalScale != tb.LocalScale)
            return false;
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            if (a[(HumanBone)i].LocalScale != b[(HumanBone)i].LocalScale)
                return false;
        }
        return true;
    }

    protected override void OnLateUpdate()
    {
        if (!built)
            return;
        SampleTargets();
        if (model is null)
            return;
        var view = model;
        var animated = target!;
        bool followsAnimation = mode == PuppetMode.Disabled || asleep;
        // Two rigs built alike and placed alike show the same pose for the same local poses: copying
        // those skips a world-to-local turn per bone for every puppet out of play.
        var mark = ProfileSection.Begin();
        if (ShowsCopy(view, followsAnimation))
        {
            Host.Profile.PoseCopies.End(mark);
            return;
        }
        bool copyLocal = followsAnimation && RigsAligned(view, animated);
        for (int b = 0; b < HumanoidRig.BoneCount; b++)
        {
            var bone = (HumanBone)b;
            var shown = view[bone];
            var part = partOfBone[b];
            if (copyLocal)
            {
                var source = animated[bone];
                shown.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
            }
            else if (followsAnimation)
            {
                var source = animated[bone];
                shown.SetPositionAndRotation(source.Position, source.Rotation);
            }
            else if (part is not null)
            {
                var t = part.Transform;
                shown.SetPositionAndRotation(t.Position, t.Rotation);
            }
            else
            {
                var source = animated[bone];
                shown.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
            }
        }
        RememberCopy(view, followsAnimation);
        PoseCopyCount++;
        Host.Profile.PoseCopies.End(mark);
    }

    /// <summary>The transform a shown bone takes its pose from.</summary>
    private Transform CopySource(int bone, bool followsAnimation) =>
        followsAnimation || partOfBone[bone] is not { } part ? target![(HumanBone)bone] : part.Transform;

    /// <summary>Whether the visible rig still shows exactly what a copy would give it now: copied in
    /// the same way, and since then no source and no shown bone moved (nor anything above them).</summary>
    private bool ShowsCopy(HumanoidRig view, bool followsAnimation)
    {
        if (!copyValid || copiedFromAnimation != followsAnimation)
            return false;
        for (int b = 0; b < HumanoidRig.BoneCount; b++)
        {
            if (CopySource(b, followsAnimation).poseVersion != copiedSourceVersions[b]
                || view[(HumanBone)b].poseVersion != copiedShownVersions[b])
                return false;
        }
        return true;
    }

    private void RememberCopy(HumanoidRig view, bool followsAnimation)
    {
        for (int b = 0; b < HumanoidRig.BoneCount; b++)
        {
            copiedSourceVersions[b] = CopySource(b, followsAnimation).poseVersion;
            copiedShownVersions[b] = view[(HumanBone)b].poseVersion;
        }
        // A bone's version counts its own changes, and its ancestors' only while it is not already
        // marked changed; the bones above it are checked themselves, and the three roots, settled
        // here, pass any later move of theirs or above them on to the bones under them.
        target!.Transform.SettlePose();
        view.Transform.SettlePose();
        bodiesRoot!.Transform.SettlePose();
        copiedFromAnimation = followsAnimation;
        copyValid = true;
    }
}
