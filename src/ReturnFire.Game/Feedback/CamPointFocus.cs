/*
 * Points one child virtual camera at a target transform. Each AssignTarget overload first runs
 * EnsureCamera and gives up without a camera, then sets the look-at and, if canOffset allows, the
 * follow target. Offsets or field of view that an overload does not take stay as an earlier call
 * left them.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Feedback;

/// <summary>A focus camera that can be pointed at any marked point, with follow and aim offsets.</summary>
public class CamPointFocus : SceneSingleton<CamPointFocus>
{
    public Transform? currentTarget;
    public bool canOffset = true;
    public bool canAimOffset = true;
    public VirtualCamera? virtualCam;
    public FollowStage? virtualCamTransposer;
    public AimStage? virtualCamComposer;

    private bool EnsureCamera()
    {
        // The search repeats on each call until a camera is found; a virtualCam set beforehand
        // skips it, so the stages then keep their own set values.
        if (virtualCam is null)
        {
            virtualCam = GetComponentInChildren<VirtualCamera>(Inactive.Include);
            // A stage of another type casts to null, and the offset writes are then skipped.
            virtualCamTransposer = virtualCam?.GetStage(0) as FollowStage;
            virtualCamComposer = virtualCam?.GetStage(1) as AimStage;
        }
        return virtualCam is not null;
    }

    private void Point(Transform target, bool aiming)
    {
        currentTarget = target;
        if (canOffset)
            virtualCam!.follow = target;
        // Not aiming clears the look-at instead of keeping the last target, while follow keeps its
        // old target when canOffset is false.
        virtualCam!.lookAt = aiming && canAimOffset ? target : null;
    }

    public void AssignTarget(Transform target, Vec3 offset, Vec3 aimOffset, bool aiming)
    {
        if (!EnsureCamera())
            return;
        Point(target, aiming);
        if (canOffset && virtualCamTransposer is not null)
            virtualCamTransposer.followOffset = offset;
        if (canAimOffset && virtualCamComposer is not null)
            virtualCamComposer.trackedObjectOffset = aimOffset;
    }

    public void AssignTarget(Transform target, bool aiming)
    {
        if (!EnsureCamera())
            return;
        Point(target, aiming);
    }

    public void AssignTarget(Transform target, Vec3 offset, Vec3 aimOffset, float fov, bool aiming)
    {
        if (!EnsureCamera())
            return;
        currentTarget = target;
        if (canOffset)
            virtualCam!.follow = target;
        virtualCam!.lens.fieldOfView = fov;
        virtualCam.lookAt = aiming && canAimOffset ? target : null;
        if (canOffset && virtualCamTransposer is not null)
            virtualCamTransposer.followOffset = offset;
        // Written whatever canAimOffset says, as the camera rig has always done.
        if (virtualCamComposer is not null)
            virtualCamComposer.trackedObjectOffset = aimOffset;
    }

    public void AssignTarget(Transform target, float fov, bool aiming)
    {
        if (!EnsureCamera())
            return;
        Point(target, aiming);
        virtualCam!.lens.fieldOfView = fov;
    }
}
