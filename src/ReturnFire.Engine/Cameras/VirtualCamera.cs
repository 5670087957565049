namespace ReturnFire.Engine.Cameras;

/// <summary>How the follow stage reads its target's rotation.</summary>
public enum FollowBinding
{
    /// <summary>The offset turns with the target's full rotation, and so does the camera while it aims at nothing.</summary>
    LockToTarget,

    /// <summary>As <see cref="LockToTarget"/> with only the target's turn about world up.</summary>
    LockToTargetWithWorldUp,

    /// <summary>The offset is in world axes; the camera keeps its own rotation while it aims at nothing.</summary>
    WorldSpace,
}

/// <summary>One step of a virtual camera's pipeline.</summary>
public abstract class CameraStage
{
    public bool enabled = true;
}

/// <summary>
/// First stage: keeps the camera at <see cref="followOffset"/> from the follow target, catching up
/// with damping per axis of the binding frame (seconds until 1% of the gap remains; 0 is rigid).
/// </summary>
public sealed class FollowStage : CameraStage
{
    public Vec3 followOffset = new(0f, 0f, -10f);
    public float xDamping = 1f;
    public float yDamping = 1f;
    public float zDamping = 1f;

    /// <summary>Seconds to follow the target's turns while the camera aims at nothing.</summary>
    public float angularDamping;

    public FollowBinding bindingMode = FollowBinding.LockToTarget;

    /// <summary>The binding frame's rotation for a target rotation.</summary>
    public Quat BindingRotation(Quat target, Vec3 worldUp) => bindingMode switch
    {
        FollowBinding.LockToTarget => target,
        FollowBinding.LockToTargetWithWorldUp => YawOnly(target, worldUp),
        _ => Quat.Identity,
    };

    internal void Mutate(Transform target, Vec3 worldUp, float dt, in CameraState previous, ref Vec3 position, ref Quat rotation)
    {
        var bind = BindingRotation(target.Rotation, worldUp);
        var desired = target.Position + Vec3.Transform(followOffset, bind);
        if (dt < 0f)
        {
            position = desired;
        }
        else
        {
            var local = Vec3.Transform(desired - previous.Position, Quat.Conjugate(bind));
            local.X *= VirtualCameraBase.Fraction(xDamping, dt);
            local.Y *= VirtualCameraBase.Fraction(yDamping, dt);
            local.Z *= VirtualCameraBase.Fraction(zDamping, dt);
            position = previous.Position + Vec3.Transform(local, bind);
        }
        if (bindingMode != FollowBinding.WorldSpace)
            rotation = dt < 0f ? bind : Quat.Normalize(Quat.Slerp(previous.Rotation, bind, VirtualCameraBase.Fraction(angularDamping, dt)));
    }

    private static Quat YawOnly(Quat q, Vec3 up)
    {
        var fwd = MathX.ProjectOnPlane(Vec3.Transform(Vec3.UnitZ, q), up);
        if (fwd.LengthSquared() < 1e-10f)
            fwd = MathX.ProjectOnPlane(Vec3.Transform(Vec3.UnitY, q), up);
        return MathX.LookRotation(fwd, up);
    }
}

/// <summary>Second stage: turns the camera to look at the look-at target plus <see cref="trackedObjectOffset"/>.</summary>
public sealed class AimStage : CameraStage
{
    /// <summary>Offset from the target's origin in the target's own axes, world units (aim at a head, not the feet).</summary>
    public Vec3 trackedObjectOffset;

    /// <summary>Seconds to catch up with the target's direction; 0 looks exactly at it.</summary>
    public float damping;

    /// <summary>The point aimed at for a target.</summary>
    public Vec3 AimPoint(Transform target) => target.Position + Vec3.Transform(trackedObjectOffset, target.Rotation);

    internal void Mutate(Transform target, Vec3 worldUp, float dt, in CameraState previous, Vec3 position, ref Quat rotation)
    {
        var dir = AimPoint(target) - position;
        if (dir.LengthSquared() < 1e-10f)
            return;
        var desired = MathX.LookRotation(dir, worldUp);
        rotation = dt < 0f ? desired : Quat.Normalize(Quat.Slerp(previous.Rotation, desired, VirtualCameraBase.Fraction(damping, dt)));
    }
}

/// <summary>
/// The everyday virtual camera: a lens, a follow stage (<see cref="Body"/>) and an aim stage
/// (<see cref="Aim"/>). Without a follow target it stays where its object is; without a look-at
/// target it keeps the follow stage's (or its object's) rotation. Its object is moved to the state
/// it works out, so the scene shows where it is.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    public LensSettings lens = LensSettings.Default;

    public FollowStage Body { get; } = new();
    public AimStage Aim { get; } = new();

    /// <summary>Pipeline stage <paramref name="index"/>: 0 the follow stage, 1 the aim stage, otherwise null.</summary>
    public CameraStage? GetStage(int index) => index switch
    {
        0 => Body,
        1 => Aim,
        _ => null,
    };

    private protected override CameraState ComputeState(Vec3 worldUp, float dt, in CameraState previous)
    {
        var t = Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var followTarget = FollowTarget;
        if (followTarget is not null && Body.enabled)
            Body.Mutate(followTarget, worldUp, dt, previous, ref position, ref rotation);
        var aimTarget = LookAtTarget;
        if (aimTarget is not null && Aim.enabled)
            Aim.Mutate(aimTarget, worldUp, dt, previous, position, ref rotation);
        t.SetPositionAndRotation(position, rotation);
        return new CameraState(position, rotation, lens);
    }
}
