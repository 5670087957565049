/*
 * Builds a glove from primitive shapes and the state machine that animates it. Build makes the
 * object tree and attaches the animator; Controller makes the states, each from a clip method
 * below it, and joins them with trigger and exit-time transitions. The clips find their joints by
 * path, "Pivot" or "Pivot/" plus a finger name, so the names given to objects in Build and the
 * paths in the clips must agree. ShootMoment ties the push's peak, the event that sends the
 * bullets and the earliest return to levitating to one instant.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Players;
using ReturnFire.Content.Looks;

namespace ReturnFire.Content.Characters;

/// <summary>
/// The player's big cartoon glove: a palm, four fingers and a thumb on a pivot, an animator with
/// the triggers "Come", "Shooting" and "Levitating", and the shooting clip's event that calls
/// <see cref="HandAnimationEvents.Shoot"/> when the bullets leave.
/// </summary>
public static class HandRig
{
    /// <summary>Seconds into the shooting clip at which the bullets are sent.</summary>
    public const float ShootMoment = 0.12f;

    /// <summary>Seconds of the shooting clip.</summary>
    private const float ShootLength = 0.5f;

    /// <summary>
    /// Each entry names a finger object and ends its curve path, so a rename here reaches both. The
    /// index also sets a finger's place, length, curl and spread, so the order matters.
    /// </summary>
    private static readonly string[] fingerNames = { "Index", "Middle", "Ring", "Little" };

    /// <summary>
    /// Returns the animator on the new "Hand" object; the caller sends its triggers through it. The
    /// thumb gets no curve in any clip and keeps the pose set here.
    /// </summary>
    public static Animator Build(EngineHost host, Transform parent, Vec3 localPosition)
    {
        var hand = host.CreateObject("Hand", parent);
        hand.Transform.LocalPosition = localPosition;
        var pivot = host.CreateObject("Pivot", hand.Transform).Transform;
        // The clips turn the pivot about X only, so the Y and Z angles set here last through each
        // state. The X angle of -12 is also the centre of the idle wave and the end of "Come" and
        // "Shooting".
        pivot.LocalEulerAngles = new Vec3(-12f, -18f, 8f);

        var capsule = Primitives.Get(PrimitiveType.Capsule);
        var cylinder = Primitives.Get(PrimitiveType.Cylinder);
        var sphere = Primitives.Get(PrimitiveType.Sphere);
        Art.Shape(host, "Palm", pivot, sphere, Art.Glove, new Vec3(0f, 0f, 0f), new Vec3(0.2f, 0.21f, 0.085f), shadows: false);
        Art.Shape(host, "Cuff", pivot, cylinder, Art.GloveCuff, new Vec3(0f, -0.13f, 0.005f), new Vec3(0.16f, 0.035f, 0.1f), shadows: false);
        for (int i = 0; i < fingerNames.Length; i++)
        {
            var root = host.CreateObject(fingerNames[i], pivot).Transform;
            // Spaces the knuckles 0.044 apart and evenly about the palm: -0.066, -0.022, 0.022 and
            // 0.066.
            root.LocalPosition = new Vec3(-0.066f + 0.044f * i, 0.075f, 0f);
            float length = i is 1 ? 0.13f : i is 3 ? 0.09f : 0.115f;
            // The bone's centre is raised by half its length, so the finger bends about its base
            // and not its middle.
            Art.Shape(host, "Bone", root, capsule, Art.Glove, new Vec3(0f, length * 0.5f, 0f), new Vec3(0.042f, length * 0.5f, 0.042f), shadows: false);
        }
        var thumb = host.CreateObject("Thumb", pivot).Transform;
        thumb.LocalPosition = new Vec3(-0.085f, -0.02f, 0.01f);
        thumb.LocalEulerAngles = new Vec3(0f, 0f, 50f);
        Art.Shape(host, "Bone", thumb, capsule, Art.Glove, new Vec3(0f, 0.05f, 0f), new Vec3(0.048f, 0.05f, 0.048f), shadows: false);

        // The shooting clip's event names a method of this component, so it sits on the same
        // object as the animator.
        hand.AddComponent(new HandAnimationEvents());
        return hand.AddComponent(new Animator { Controller = Controller() });
    }

    /// <summary>Idle breathing; "Come" beckons; "Levitating" holds the palm out, trembling; "Shooting" pushes.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Hand");
        c.AddTrigger("Come");
        c.AddTrigger("Shooting");
        c.AddTrigger("Levitating");

        var idle = c.AddState(Idle(), "Idle");
        var come = c.AddState(Come(), "Come");
        var levitate = c.AddState(Levitate(), "Levitating");
        var shoot = c.AddState(Shoot(), "Shooting");
        c.DefaultState = idle;

        c.AddAnyStateTransition(shoot, 0.05f).When("Shooting");
        c.AddAnyStateTransition(come, 0.15f).When("Come");
        // A catch right after a release must not cut the push short before it sends the bullets:
        // the push takes "Levitating" only once its sending moment has passed.
        idle.AddTransition(levitate, 0.15f).When("Levitating");
        come.AddTransition(levitate, 0.15f).When("Levitating");
        // 0.12 / 0.5 + 0.02 = 0.26 of the clip, or 0.13 s, just after the event at 0.12 s.
        shoot.AddTransition(levitate, 0.15f).When("Levitating").AfterExitTime(ShootMoment / ShootLength + 0.02f);
        // "Come" and "Shooting" go back to idle once played through. "Levitating" has no such way
        // out: it loops until "Shooting" or "Come" is triggered.
        come.AddTransition(idle, 0.2f).AfterExitTime(1f);
        shoot.AddTransition(idle, 0.25f).AfterExitTime(1f);
        return c;
    }

    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 2f, loop: true);
        clip.SetCurve("Pivot", ClipProperty.PositionY, Wave(2f, 0f, 0.012f));
        clip.SetCurve("Pivot", ClipProperty.RotationX, Wave(2f, -12f, 2f));
        // The curl grows across the hand: 12, 15, 18 and 21 degrees.
        for (int i = 0; i < fingerNames.Length; i++)
            clip.SetCurve("Pivot/" + fingerNames[i], ClipProperty.RotationX, Curve.Constant(0f, 2f, 12f + 3f * i));
        return clip;
    }

    private static AnimationClip Come()
    {
        var clip = new AnimationClip("Come", 0.9f);
        for (int i = 0; i < fingerNames.Length; i++)
        {
            // Two beckons: the fingers close to 80 degrees at 0.2 s and 0.65 s and open to 10
            // between and after.
            clip.SetCurve("Pivot/" + fingerNames[i], ClipProperty.RotationX, new Curve(
                new Keyframe(0f, 10f), new Keyframe(0.2f, 80f), new Keyframe(0.45f, 10f), new Keyframe(0.65f, 80f), new Keyframe(0.9f, 10f)));
        }
        clip.SetCurve("Pivot", ClipProperty.RotationX, new Curve(new Keyframe(0f, -12f), new Keyframe(0.45f, 4f), new Keyframe(0.9f, -12f)));
        return clip;
    }

    private static AnimationClip Levitate()
    {
        var clip = new AnimationClip("Levitating", 0.6f, loop: true);
        clip.SetCurve("Pivot", ClipProperty.RotationX, Curve.Constant(0f, 0.6f, -32f));
        clip.SetCurve("Pivot", ClipProperty.PositionZ, Curve.Constant(0f, 0.6f, 0.08f));
        clip.SetCurve("Pivot", ClipProperty.PositionX, Wave(0.15f, 0f, 0.004f));
        for (int i = 0; i < fingerNames.Length; i++)
        {
            clip.SetCurve("Pivot/" + fingerNames[i], ClipProperty.RotationX, Curve.Constant(0f, 0.6f, -6f));
            // Spreads the fingers evenly about the middle of the hand: -10.5, -3.5, 3.5 and 10.5
            // degrees.
            clip.SetCurve("Pivot/" + fingerNames[i], ClipProperty.RotationZ, Curve.Constant(0f, 0.6f, (i - 1.5f) * 7f));
        }
        return clip;
    }

    private static AnimationClip Shoot()
    {
        var clip = new AnimationClip("Shooting", ShootLength);
        // Starts from the levitating pose (Z 0.08, X angle -32), peaks at ShootMoment and ends at
        // the pivot's rest, so little is left to blend on either side.
        clip.SetCurve("Pivot", ClipProperty.PositionZ, new Curve(new Keyframe(0f, 0.08f), new Keyframe(ShootMoment, 0.32f), new Keyframe(ShootLength, 0f)));
        clip.SetCurve("Pivot", ClipProperty.RotationX, new Curve(new Keyframe(0f, -32f), new Keyframe(ShootMoment, -60f), new Keyframe(ShootLength, -12f)));
        for (int i = 0; i < fingerNames.Length; i++)
            clip.SetCurve("Pivot/" + fingerNames[i], ClipProperty.RotationX, new Curve(new Keyframe(0f, -6f), new Keyframe(ShootMoment, -20f), new Keyframe(ShootLength, 12f)));
        clip.AddEvent(ShootMoment, nameof(HandAnimationEvents.Shoot));
        return clip;
    }

    /// <summary>A sine-like loop around <paramref name="centre"/>, from four keys with smooth tangents.</summary>
    private static Curve Wave(float period, float centre, float amplitude)
    {
        // The steepest slope of a sine, amplitude times 2π over the period: the idle bob of 0.012
        // over 2 s gives about 0.038 per second. The first and last keys share value and slope, so
        // the loop joins without a kink.
        float slope = amplitude * 2f * MathF.PI / period;
        return new Curve(
            new Keyframe(0f, centre, slope, slope),
            new Keyframe(period * 0.25f, centre + amplitude),
            new Keyframe(period * 0.5f, centre, -slope, -slope),
            new Keyframe(period * 0.75f, centre - amplitude),
            new Keyframe(period, centre, slope, slope));
    }
}
