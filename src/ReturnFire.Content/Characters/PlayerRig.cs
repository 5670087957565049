using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;

namespace ReturnFire.Content.Characters;

/// <summary>
/// The walking character: its path follower, the head that bobs while walking, the camera anchor,
/// the hand with its catching field in front of the view, the bullet point where caught bullets
/// hang, and the trigger capsule that meets doors and jump fields.
/// </summary>
public static class PlayerRig
{
    public const float EyeHeight = 1.65f;

    /// <summary>Where the hand rests, seen from the camera anchor.</summary>
    public static readonly Vec3 HandOffset = new(0.27f, -0.3f, 0.85f);

    /// <summary>Where caught bullets gather, seen from the camera anchor: low in the view, left of the
    /// hand, under the enemies' feet, so a hand full of bullets and rockets never hides the fight.</summary>
    public static readonly Vec3 BulletPointOffset = new(-0.05f, -0.85f, 2.2f);

    /// <summary>How far around the bullet point the enemies aim, sideways and up (the catch spreads
    /// them so): a low, wide band inside the view.</summary>
    public static readonly Vec2 AimSpreadX = new(-0.55f, 0.55f);
    public static readonly Vec2 AimSpreadY = new(-0.18f, 0.18f);

    /// <summary>The catching field: just in front of the bullet point, a little larger than the spread of the aim.</summary>
    public static readonly Vec3 CatchFieldOffset = BulletPointOffset + new Vec3(0f, 0f, 0.35f);
    public static readonly Vec3 CatchFieldSize = new(1.5f, 0.8f, 0.6f);

    public static Kob_Player Build(EngineHost host, GameAssets assets)
    {
        var root = host.CreateObject("Player");
        root.Layer = GameLayers.Player;
        var follower = root.AddComponent(new SplineFollower());

        var head = host.CreateObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vec3(0f, EyeHeight, 0f);
        var walkAnim = root.AddComponent(new ClipPlayer());
        walkAnim.AddClip(HeadBob(), Kob_Player.HeadMovementState);
        walkAnim.Play(Kob_Player.HeadMovementState);

        var camPoint = host.CreateObject("CamPoint", head.Transform);
        camPoint.Transform.LocalPosition = new Vec3(0f, 0.05f, 0f);

        var handAnimator = HandRig.Build(host, camPoint.Transform, HandOffset);
        var restHand = host.CreateObject("RestHandPoint", camPoint.Transform);
        restHand.Transform.LocalPosition = HandOffset;

        var bulletPoint = host.CreateObject("BulletsTargetPoint", camPoint.Transform);
        bulletPoint.Transform.LocalPosition = BulletPointOffset;

        // The catching field: a trigger just in front of where the shots are aimed.
        var field = host.CreateObject("ForceField", camPoint.Transform);
        field.Tag = Game.Victims.Kob_Victim.HandTag;
        field.Layer = GameLayers.Hand;
        field.Transform.LocalPosition = CatchFieldOffset;
        field.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        field.AddComponent(new BoxCollider { Size = CatchFieldSize, IsTrigger = true });
        field.AddComponent(new PlayerHand());

        var shieldFx = host.CreateObject("ShootShieldFX", camPoint.Transform);
        shieldFx.Transform.LocalPosition = BulletPointOffset;
        var shield = shieldFx.AddComponent(Effects.ShieldBurst());

        // The capsule is its own object, kept with the character by constraints while walking and
        // left at the take-off point during a jump, so the jump's own trigger is not met again.
        var capsuleObject = host.CreateObject("PlayerCapsule");
        capsuleObject.Tag = "Player";
        capsuleObject.Layer = GameLayers.Player;
        capsuleObject.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var capsule = capsuleObject.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vec3(0f, 0.9f, 0f), IsTrigger = true });
        var position = capsuleObject.AddComponent(new PositionConstraint());
        position.sources.Add(new ConstraintSource(root.Transform));
        var rotation = capsuleObject.AddComponent(new RotationConstraint());
        rotation.sources.Add(new ConstraintSource(root.Transform));

        return root.AddComponent(new Kob_Player
        {
            playerRef = assets.PlayerRef,
            splineFollower = follower,
            camPoint = camPoint.Transform,
            walkAnim = walkAnim,
            hand = handAnimator.Transform,
            bulletsTargetPoint = bulletPoint.Transform,
            restHandPoint = restHand.Transform,
            capsule = capsule,
            head = head.Transform,
            positionConstraint = position,
            rotationConstraint = rotation,
            handAnimator = handAnimator,
            shootShieldFX = shield,
            viewRotationSpeed = 6f,
            jumpSpeed = 9f,
            jumpParabolaCurve = new Curve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f)),
            onJumpEventStart = assets.OnJumpStart,
            onJumpEventEnd = assets.OnJumpEnd,
            raycastMask = GameLayers.StrokeMask,
            bulletsTargetsRangeX = AimSpreadX,
            bulletsTargetsRangeY = AimSpreadY,
            // The portrait view is narrow: at 70 degrees high it is about 43 wide, what a group
            // spread across the street needs; a full hand widens it further.
            fovRange = new Vec2(70f, 80f),
            bulletCountRangeToFOV = new Vec2(0f, 12f),
            shootFovCurve = new Curve(new Keyframe(0f, 82f), new Keyframe(0.3f, 64f), new Keyframe(1f, 70f)),
            shootFovSpeed = 3f,
        });
    }

    /// <summary>The walking head bob: a small dip every step, two steps a second at normal speed.</summary>
    private static AnimationClip HeadBob()
    {
        var clip = new AnimationClip(Kob_Player.HeadMovementState, 1f, loop: true);
        clip.SetCurve("Head", ClipProperty.PositionY, new Curve(
            new Keyframe(0f, EyeHeight), new Keyframe(0.25f, EyeHeight - 0.05f), new Keyframe(0.5f, EyeHeight),
            new Keyframe(0.75f, EyeHeight - 0.05f), new Keyframe(1f, EyeHeight)));
        clip.SetCurve("Head", ClipProperty.RotationZ, new Curve(
            new Keyframe(0f, 0f), new Keyframe(0.25f, 0.8f), new Keyframe(0.5f, 0f), new Keyframe(0.75f, -0.8f), new Keyframe(1f, 0f)));
        return clip;
    }
}
