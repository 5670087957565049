using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Puppet;

/// <summary>
/// One body of a <see cref="PhysicsPuppet"/>: the rigid body and collider made for one bone, the joint to
/// its parent part, and its share of the puppet's pin and muscle weights. Its collider forwards its
/// contacts to the puppet's contact target, so a character hears hits on any part of its body on its
/// own root object.
/// </summary>
public sealed class PuppetPart : Component
{
    internal Vec3 comLocal;
    /// <summary>Principal moments of inertia in the part's frame, kg·m².</summary>
    internal Vec3 inertia;
    internal int index;

    // What the muscles chase, sampled from the animated bone after each frame's animation.
    internal Vec3 targetPosition;
    internal Quat targetRotation = Quat.Identity;
    internal Vec3 targetVelocity;
    internal Vec3 targetAngularVelocity;

    // Working values of one fixed step: the body's rotation, its angular velocity with the muscles'
    // turns so far, its inverse inertia in the world, and the animated rotation carried on to the step.
    internal Quat rotation;
    internal Vec3 spin;
    internal PuppetInertia.Sym3 inverseInertia;
    internal Quat aimedRotation;

    internal PuppetPart() { }

    public PhysicsPuppet Puppet { get; internal set; } = null!;
    public HumanBone Bone { get; internal set; }
    public Rigidbody Body { get; internal set; } = null!;
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The part this one is jointed to, or null for the hips.</summary>
    public PuppetPart? Parent { get; internal set; }
    /// <summary>The joint to <see cref="Parent"/>, or null for the hips.</summary>
    public PhysicsJoint? Joint { get; internal set; }
    /// <summary>The animated bone this part follows.</summary>
    public Transform Target { get; internal set; } = null!;

    /// <summary>World position of the joint to the parent when the puppet was built (the bone's origin).</summary>
    public Vec3 BuildAnchor { get; internal set; }

    /// <summary>The joint's twist axis (for a hinge: its axis) in world space when the puppet was built.</summary>
    public Vec3 BuildAxis { get; internal set; }

    private float pinWeight = 1f, muscleWeight = 1f;

    /// <summary>Factor on the puppet's pin weight for this part, 0..1 (1 unless set).</summary>
    public float PinWeight
    {
        get => pinWeight;
        set => pinWeight = MathX.Clamp01(value);
    }

    /// <summary>Factor on the puppet's muscle weight for this part, 0..1 (1 unless set).</summary>
    public float MuscleWeight
    {
        get => muscleWeight;
        set => muscleWeight = MathX.Clamp01(value);
    }

    /// <summary>World distance from the part's joint to where its animated bone is, as last sampled.</summary>
    public float PositionError => Vec3.Distance(Body.Position, targetPosition);

    public override string ToString() => $"{Puppet?.Name} {Bone}";
}
