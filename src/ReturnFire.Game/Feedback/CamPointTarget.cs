/*
 * Hands its own transform to the scene's CamPointFocus, which does the camera work; without an
 * instance SetActiveTarget does nothing. Targeting and signalling are separate steps:
 * SetActiveTarget raises no channel, and ActivateCamera and DeactivateCamera only raise theirs,
 * leaving the target as it was.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Feedback;

/// <summary>A point the focus camera may film, such as a victim's face.</summary>
public class CamPointTarget : Behaviour
{
    public EventChannel? onPointFocus;
    public EventChannel? onPointUnfocus;

    public void SetActiveTarget(bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, aiming);
    }

    public void SetActiveTarget(Vec3 offset, Vec3 aimOffset, bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, offset, aimOffset, aiming);
    }

    public void SetActiveTarget(float fov, bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, fov, aiming);
    }

    public void SetActiveTarget(Vec3 offset, Vec3 aimOffset, float fov, bool aiming)
    {
        if (CamPointFocus.TryGetInstance(out var focus))
            focus.AssignTarget(Transform, offset, aimOffset, fov, aiming);
    }

    /// <summary>
    /// With no channel assigned this does nothing, and the focus target stays set.
    /// </summary>
    public void ActivateCamera() => onPointFocus?.Raise();

    public void DeactivateCamera() => onPointUnfocus?.Raise();
}
