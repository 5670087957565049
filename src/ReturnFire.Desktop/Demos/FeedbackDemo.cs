using ReturnFire.Content;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Looks;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Tweening;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// The reward loop on its own, with the game's own feedback set-up: three standees on a square
/// take a volley of hits every six seconds. Each hit throws coins that bounce and fly into the
/// money counter, pops a bubble text and raises the combo, which climbs past 3 with flames and
/// named texts and freezes the frame at 5; the last hit's blast pulses the vignette.
/// </summary>
public sealed class FeedbackDemo : IDemo
{
    public string Name => "feedback";

    public void Build(Scene scene)
    {
        var host = scene.Host;
        GameLayers.ApplyCollisionMatrix(host.Physics);
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.7f });

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0f, 1.7f, -1.5f);
        cam.Transform.EulerAngles = new Vec3(8f, 0f, 0f);
        cam.AddComponent(new Camera { fieldOfView = 62f, farClipPlane = 120f });

        var ground = scene.CreateObject("Ground");
        ground.Layer = GameLayers.Ground;
        ground.Transform.Position = new Vec3(0f, -0.5f, 10f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(30f, 1f, 40f) });
        Art.Shape(host, "Paving", ground.Transform, Primitives.Get(PrimitiveType.Cube), Material.Lit(new Color(0.72f, 0.7f, 0.78f), "Square"), Vec3.Zero, new Vec3(30f, 1f, 40f));

        var heads = new Transform[3];
        var standeeLook = Material.Lit(new Color(0.95f, 0.35f, 0.3f), "Standee");
        var skin = Material.Lit(new Color(1f, 0.82f, 0.66f), "Skin");
        for (int i = 0; i < heads.Length; i++)
        {
            var standee = scene.CreateObject("Standee");
            standee.Transform.Position = new Vec3(-1.6f + 1.6f * i, 0f, 5f + (i == 1 ? 1f : 0f));
            Art.Shape(host, "Body", standee.Transform, Primitives.Get(PrimitiveType.Capsule), standeeLook, new Vec3(0f, 0.9f, 0f), new Vec3(0.5f, 0.9f, 0.5f));
            var head = Art.Shape(host, "Head", standee.Transform, Primitives.Get(PrimitiveType.Sphere), skin, new Vec3(0f, 1.7f, 0f), new Vec3(0.32f));
            heads[i] = head.Transform;
        }

        var managers = scene.CreateObject("Game");
        managers.AddComponent(new MyTimeManager());
        // The shipped combo and bubble texts, in the language the player chose.
        var assets = new GameAssets
        {
            Feedback = FeedbackSettings.Read(ContentLibrary.DefaultFolder),
            Strings = StringsFiles.Read(ContentLibrary.DefaultFolder),
        };
        managers.AddComponent(new LanguageSetting { strings = assets.Strings });
        FeedbackScene.Build(host, managers, assets);
        var thrower = scene.CreateObject("Thrower");
        managers.AddComponent(new VolleyDirector { heads = heads, thrower = thrower.Transform, slapped = assets.OnSlapped });
    }

    /// <summary>Six hits 0.35 s apart, round the three standees, every six seconds of scaled time.</summary>
    private sealed class VolleyDirector : Behaviour
    {
        private const float Period = 6f;
        private const float FirstHit = 0.6f;
        private const float HitGap = 0.35f;
        private const int HitsPerVolley = 6;

        public Transform[] heads = Array.Empty<Transform>();
        public Transform thrower = null!;
        public Engine.Wiring.EventChannel slapped = null!;
        private float clock;
        private int hitsDone;

        protected override void OnUpdate()
        {
            clock += Time.DeltaTime;
            if (clock >= Period)
            {
                clock -= Period;
                hitsDone = 0;
            }
            if (hitsDone < HitsPerVolley && clock >= FirstHit + hitsDone * HitGap)
                Hit(hitsDone++);
        }

        private void Hit(int index)
        {
            var head = heads[index % heads.Length];
            bool last = index == HitsPerVolley - 1;
            slapped.Raise();
            CoinsPool.Instance.SpawnCoinsAt(head.Position, 10, last ? 10 : 2, thrower, 4f, 9f);
            BubbleTextFB.Instance.Toggle(goodMove: false, duration: 1f);
            head.TweenPunchScale(new Vec3(0.12f), 0.3f, vibrato: 4);
            if (last)
                VignetteImpulsionController.Instance.ToggleVignette();
        }
    }
}
