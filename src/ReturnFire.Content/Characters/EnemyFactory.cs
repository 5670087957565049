/*
 * Assembles an enemy as one object tree under the group it is given. CreateEnemy draws a figure
 * first, because its proportions shape the puppet character and its skin tone picks the material
 * shared by arms, torso and head. Limbs and head pieces must exist before EnemyLooks.Dress runs,
 * since that searches the tree for them. The view point, head zone, stars and gun follow, and
 * Kob_Victim comes near the end because it takes references to nearly all of them. The materials
 * are static and shared between enemies.
 */
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;
using ReturnFire.Content.Looks;

namespace ReturnFire.Content.Characters;

/// <summary>
/// Builds the enemies of the level files: a victim root with its body collider and kinematic body,
/// a physics-puppet character whose animator plays the humanoid clips (shooting, attack, dance,
/// joining, getting up) with their events, a face that reacts to hits, a random look (outfit, body
/// shape, hair, hat, glasses or mask), a pistol or a rocket launcher in the right hand, a hit zone on
/// the head, the face camera point and the stunned stars.
/// </summary>
public sealed class EnemyFactory : IEnemyFactory
{
    private static readonly Color[] skins = { new(1f, 0.83f, 0.69f), new(0.96f, 0.74f, 0.58f), new(0.9f, 0.68f, 0.52f), new(0.62f, 0.44f, 0.32f), new(0.44f, 0.3f, 0.22f) };

    /// <summary>
    /// Runs parallel to skins and must stay below it, because static fields are initialised in
    /// textual order.
    /// </summary>
    private static readonly Material[] skinMaterials = Array.ConvertAll(skins, c => Material.Lit(c, "Skin"));
    /// <summary>
    /// This very instance goes both to the limb outfit and to EnemyLooks.Dress, which recognises
    /// leg pieces by reference. An equal-looking second material would leave the legs out of the
    /// outfit change.
    /// </summary>
    private static readonly Material trousers = Material.Lit(new Color(0.22f, 0.24f, 0.34f), "Trousers");
    private static readonly Material shoes = Material.Lit(new Color(0.15f, 0.13f, 0.14f), "Shoes");
    private static readonly Material stars = new(Material.Unlit(new Color(1f, 0.92f, 0.35f), SurfaceType.Transparent, BlendMode.Additive, "Stars")) { MainTexture = Texture2D.SoftDot };

    // Ranges of the drawn figure: heights and shoulder widths in metres, belly 0 (flat) .. 1.
    private static readonly Vec2 heightRange = new(1.62f, 1.88f);
    private static readonly Vec2 shoulderRange = new(0.39f, 0.47f);
    private static readonly Vec2 bellyRange = new(0f, 0.5f);

    private readonly GameAssets assets;

    public EnemyFactory(GameAssets assets) => this.assets = assets;

    /// <summary>
    /// Reads only Look, Weapon and Life from the entry. The root is not positioned here, so placing
    /// it is left to the caller.
    /// </summary>
    public GameObject CreateEnemy(EnemyEntry entry, Transform group)
    {
        var host = group.GameObject.Host;
        // The tone count passed in must be the length of skinMaterials, since SkinTone indexes
        // that array below.
        var figure = VictimCustomization.DrawFigure(host.Rng, skinMaterials.Length, heightRange, shoulderRange, bellyRange);
        var root = host.CreateObject("Enemy", group);
        root.Layer = GameLayers.Victims;
        var rb = root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        // With its centre at 0.9 and a height of 1.8 the capsule spans 0 to 1.8 m, so the root's
        // origin is at the feet. The size is fixed and does not follow the drawn height.
        root.AddComponent(new CapsuleCollider { Radius = 0.36f, Height = 1.8f, Center = new Vec3(0f, 0.9f, 0f) });

        // The puppet's parts refer back to root, which carries the Kob_Victim, but lie on the
        // Ragdoll layer instead of the root's Victims layer.
        var character = PuppetCharacter.Create(host, "Body", Vec3.Zero, Quat.Identity, Proportions(figure), root.Transform,
            p =>
            {
                p.contactTarget = root;
                p.layer = GameLayers.Ragdoll;
                p.partTag = Kob_Victim.VictimTag;
            });
        var skin = skinMaterials[figure.SkinTone];
        // Arms are bare unless an outfit's sleeves cover them; the torso and the head are the looks' own.
        RigDresser.Dress(host, character.Model, new Outfit(skin, skin, trousers, shoes), DressParts.Limbs);
        var headModel = character.Model[HumanBone.Head];
        var headShape = character.Model.Shape(HumanBone.Head);
        var headParts = HeadBuilder.Build(host, headModel, headShape.Center, headShape.Radius, skin);
        // Colour controllers go to the renderers found under root during this call. The gun is
        // built later and so gets none.
        var looks = EnemyLooks.Dress(host, root, character.Model, headParts, skin, trousers, figure, entry.Look);

        // Hangs on the root and not on a bone, so it stays 1.25 m above the feet while the face
        // point below moves with the head.
        var viewPoint = host.CreateObject("ViewPoint", root.Transform);
        viewPoint.Transform.LocalPosition = new Vec3(0f, 1.25f, 0f);

        var modelHead = character.Model[HumanBone.Head];
        var face = host.CreateObject("FacePoint", modelHead);
        face.Transform.LocalPosition = new Vec3(0f, 0.1f, 0.12f);
        var facePoint = face.AddComponent(new CamPointTarget());

        var headZone = host.CreateObject("HeadZone", modelHead);
        // Not on the stroke's layers: a stroke over the head notes the victim by its body collider.
        headZone.Layer = GameLayers.HitZones;
        headZone.Transform.LocalPosition = new Vec3(0f, 0.1f, 0f);
        headZone.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        headZone.AddComponent(new Kob_DamageReceiver { resistance = 0.5f });

        var starsObject = host.CreateObject("Stunned", modelHead);
        starsObject.Transform.LocalPosition = new Vec3(0f, 0.35f, 0f);
        // Does not start by itself or loop: it has to be played through stunnedFX, for 1.2 s a
        // time. At 12 a second that emits about 14 stars, within the limit of 16, and local space
        // keeps them with the head.
        var stunned = starsObject.AddComponent(new ParticleSystem
        {
            duration = 1.2f,
            looping = false,
            playOnAwake = false,
            startLifetime = new FloatRange(0.6f, 1f),
            startSpeed = new FloatRange(0.2f, 0.5f),
            startSize = new FloatRange(0.06f, 0.1f),
            rateOverTime = 12f,
            shape = ParticleShape.Hemisphere,
            radius = 0.15f,
            simulationSpace = SimulationSpace.Local,
            material = stars,
            maxParticles = 16,
        });

        var gun = BuildGun(host, character.Model[HumanBone.RightHand], entry.Weapon);

        // The initializer fills the fields before AddComponent receives the component, so
        // everything named here must already be built. physicHips comes from the puppet and hips
        // from the target rig; they are not interchangeable.
        var victim = root.AddComponent(new Kob_Victim
        {
            life = entry.Life,
            playerRef = assets.PlayerRef,
            onSlapped = assets.OnSlapped,
            onSlapStepStart = assets.OnSlapStepStart,
            onSlapStepEnd = assets.OnSlapStepEnd,
            faceCamPointTarget = facePoint,
            viewPoint = viewPoint.Transform,
            rb = rb,
            animator = character.Animator,
            puppet = character.Puppet,
            balanceBehaviour = character.Balance,
            stunnedFX = stunned,
            head = modelHead,
            headController = headParts.Controller,
            victimCustomization = looks,
            physicHips = character.Puppet.PhysicalHips,
            hips = character.Target.Hips,
            groundMask = GameLayers.GroundMask,
            wallMask = GameLayers.WallMask,
            gun = gun,
        });
        // Sits on the target rig's object instead of root, hence the explicit link, which needs
        // the victim to exist first.
        character.Target.GameObject.AddComponent(new Kob_AnimVictimEvent { victim = victim });
        return root;
    }

    private static HumanoidProportions Proportions(VictimCustomization.Figure figure) => new()
    {
        Height = figure.Height,
        ShoulderWidth = figure.ShoulderWidth,
        Belly = figure.Belly,
    };

    /// <summary>
    /// Only Pistol is tested for, here and in the name, muzzle height and pool. Another WeaponKind
    /// value would therefore become a rocket launcher firing from RocketPool.
    /// </summary>
    private Gun BuildGun(EngineHost host, Transform hand, WeaponKind weapon)
    {
        var gunObject = host.CreateObject(weapon == WeaponKind.Pistol ? "Pistol" : "RocketLauncher", hand);
        gunObject.Transform.LocalPosition = new Vec3(0f, -0.06f, 0.04f);
        // The weapon is modelled along its own Z axis; this quarter turn lays it along the hand's
        // Y axis.
        gunObject.Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        var box = Primitives.Get(PrimitiveType.Cube);
        float length;
        if (weapon == WeaponKind.Pistol)
        {
            length = 0.22f;
            Art.Shape(host, "Barrel", gunObject.Transform, box, Art.GunMetal, new Vec3(0f, 0f, 0.08f), new Vec3(0.05f, 0.06f, length));
            Art.Shape(host, "Grip", gunObject.Transform, box, Art.GunMetal, new Vec3(0f, -0.06f, -0.01f), new Vec3(0.045f, 0.1f, 0.05f));
        }
        else
        {
            length = 0.7f;
            // The cylinder stands along Y, so it is turned 90 degrees to lie along Z, and its Y
            // scale is half the length, as for a mesh two units tall.
            Art.Shape(host, "Tube", gunObject.Transform, Primitives.Get(PrimitiveType.Cylinder), Art.RocketBody, new Vec3(0f, 0.08f, 0.1f), new Vec3(0.14f, length * 0.5f, 0.14f), new Vec3(90f, 0f, 0f));
            Art.Shape(host, "Grip", gunObject.Transform, box, Art.GunMetal, new Vec3(0f, -0.02f, 0f), new Vec3(0.05f, 0.12f, 0.06f));
        }
        var muzzle = host.CreateObject("Muzzle", gunObject.Transform);
        // Keeps the muzzle just ahead of the barrel. Pistol: 0.11 + 0.12 = 0.23, while the barrel
        // ends at 0.08 + 0.11 = 0.19. Launcher: 0.47 against a tube end of 0.45, raised by the
        // tube's own 0.08.
        muzzle.Transform.LocalPosition = new Vec3(0f, weapon == WeaponKind.Pistol ? 0f : 0.08f, length * 0.5f + 0.12f);
        var flash = muzzle.AddComponent(Effects.MuzzleFlash());
        return gunObject.AddComponent(new Gun
        {
            bulletSpawnPos = muzzle.Transform,
            muzzleFlashFX = flash,
            bulletPoolRef = weapon == WeaponKind.Pistol ? assets.BulletPool : assets.RocketPool,
        });
    }
}
