using ReturnFire.Content.Characters;
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Game.Victims;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// A row of three people with random looks, seen from close by. Every 0.6 s the next one is slapped,
/// in turns from the left, from the right and critically, 20 life a hit: masks crack and shed, brows
/// frown, ears and cheeks swell, black eyes come at half life, teeth, glasses and hats fly off at
/// low life, and at death the eyes turn into crosses and the body loses its colours. The middle one
/// always wears a mask (the kinds in turn, row by row), so a crack can be watched on every row. The
/// dead stay on show; once all are dead a new row comes, with new looks.
/// </summary>
public sealed class FacesDemo : IDemo
{
    private const int Count = 3;
    private const float HitEvery = 0.6f;
    private const float Spacing = 0.46f;

    public string Name => "faces";

    private static readonly Material[] skins =
    {
        Material.Lit(new Color(1f, 0.83f, 0.69f), "Skin"), Material.Lit(new Color(0.9f, 0.68f, 0.52f), "Skin"), Material.Lit(new Color(0.62f, 0.44f, 0.32f), "Skin"),
    };
    private static readonly Material trousers = Material.Lit(new Color(0.22f, 0.24f, 0.34f), "Trousers");
    private static readonly Material shoes = Material.Lit(new Color(0.15f, 0.13f, 0.14f), "Shoes");

    public void Build(Scene scene)
    {
        var host = scene.Host;
        host.Time.FixedDeltaTime = 0.02f;
        GameLayers.ApplyCollisionMatrix(host.Physics);
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(40f, -25f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.6f });

        var ground = scene.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(30f, 1f, 30f) });
        var floor = host.CreateObject("Floor", ground.Transform);
        floor.Transform.LocalPosition = new Vec3(0f, 0.5f, 0f);
        floor.AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Plane), shadowCasting = ShadowCasting.Off })
            .SharedMaterial = Material.Lit(new Color(0.55f, 0.6f, 0.75f), "Floor");

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // Close enough that a face fills a fifth of the width; the chests show the colour loss.
        camera.Transform.Position = new Vec3(0f, 1.7f, -2.6f);
        camera.Transform.LookAt(new Vec3(0f, 1.45f, 0f));
        camera.AddComponent(new Camera { fieldOfView = 38f });

        // The player's hand decides the side of each slap.
        var player = scene.CreateObject("Player");
        var hand = host.CreateObject("Hand", player.Transform);
        player.AddComponent(new Kob_Player { hand = hand.Transform });

        scene.CreateObject("Director").AddComponent(new Director { hand = hand.Transform });
    }

    private static Kob_Victim Person(EngineHost host, int i, int row)
    {
        var root = host.CreateObject($"Person {i}");
        root.Transform.Position = new Vec3((i - (Count - 1) * 0.5f) * Spacing, 0f, 0f);
        root.Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        var figure = VictimCustomization.DrawFigure(host.Rng, skins.Length, new Vec2(1.62f, 1.8f), new Vec2(0.39f, 0.46f), new Vec2(0f, 0.5f));
        var rig = HumanoidRig.Create(host, "Body", root.Transform, new HumanoidProportions { Height = figure.Height, ShoulderWidth = figure.ShoulderWidth, Belly = figure.Belly });
        var skin = skins[figure.SkinTone];
        RigDresser.Dress(host, rig, new Outfit(skin, skin, trousers, shoes), DressParts.Limbs);
        var headShape = rig.Shape(HumanBone.Head);
        var head = HeadBuilder.Build(host, rig[HumanBone.Head], headShape.Center, headShape.Radius, skin);
        // A mask the template already shows is kept by the looks, which then add no other face accessory.
        if (i == Count / 2)
            head.Masks[row % head.Masks.Count].SetActive(true);
        var looks = EnemyLooks.Dress(host, root, rig, head, skin, trousers, figure);
        var victim = root.AddComponent(new Kob_Victim { life = 100, head = rig[HumanBone.Head], headController = head.Controller, victimCustomization = looks });
        head.Controller.Init(victim);
        victim.StartLevel();
        return victim;
    }

    /// <summary>Slaps the row in turns and keeps the dead on show.</summary>
    private sealed class Director : Behaviour
    {
        public Transform hand = null!;
        private readonly List<Kob_Victim> people = new();
        private float clock;
        private int hits;
        private int rows;

        protected override void OnStart() => NewRow();

        private void NewRow()
        {
            for (int i = 0; i < people.Count; i++)
                Destroy(people[i].GameObject);
            people.Clear();
            for (int i = 0; i < Count; i++)
                people.Add(Person(Host, i, rows));
            rows++;
            hits = 0;
        }

        protected override void OnUpdate()
        {
            for (int i = 0; i < people.Count; i++)
            {
                if (!people[i].GameObject.ActiveSelf)
                    people[i].GameObject.SetActive(true);
            }
            clock += Time.UnscaledDeltaTime;
            if (clock < HitEvery)
                return;
            clock -= HitEvery;
            int alive = 0;
            for (int i = 0; i < people.Count; i++)
                alive += people[i].alive ? 1 : 0;
            if (alive == 0)
            {
                if (hits++ > people.Count * 5 + 8)
                    NewRow();
                return;
            }
            var v = people[hits % people.Count];
            int turn = hits / people.Count;
            hits++;
            if (!v.alive)
                return;
            // Left, right, then a critical one, over and over.
            int kind = turn % 3;
            var head = v.head!;
            float side = kind == 1 ? 0.4f : -0.4f;
            hand.Position = head.TransformPoint(new Vec3(side, 0f, 0.6f));
            v.ReceiveHit(20f, critical: kind == 2, camFocus: false);
        }
    }
}
