using System.Numerics;
using ReturnFire.Content.Characters;
using ReturnFire.Content.Kit;
using ReturnFire.Content.Levels;
using ReturnFire.Content;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// A market street with every kind of prop on its sidewalks and a group of enemies standing among
/// two barrels, seen from where the walker would stop. After one second a blast breaks the crate
/// on the left; after two, the front enemy is thrown into the first barrel, whose blast throws the
/// next enemy into the second: a chain. Then it all starts again.
/// </summary>
public sealed class PropsDemo : IDemo
{
    public string Name => "props";

    public void Build(Scene scene)
    {
        var host = scene.Host;
        GameLayers.ApplyCollisionMatrix(host.Physics);
        var sun = scene.CreateObject("Sun");
        sun.AddComponent(new Light { shadowStrength = 0.8f });
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0f, 2.3f, -1f);
        cam.Transform.LookAt(new Vec3(0f, 1f, 10f));
        cam.AddComponent(new Camera { fieldOfView = 62f, farClipPlane = 160f });
        cam.AddComponent(new Stager { template = LevelTemplateBuilder.Build(Street(), new EnemyFactory(new GameAssets()), chapterName: "Market Square") });
    }

    /// <summary>Two straights and the finish square, in the market's look.</summary>
    private static LevelFile Street()
    {
        var file = new LevelFile { Source = "props demo", Name = "props demo", Look = StreetLook.Market };
        // One gateway where two modules meet, as the level tools would set them.
        file.Modules.Add(new ModuleEntry { Kind = ModuleKind.Straight, Accessibility = ModuleAccess.Entry });
        file.Modules.Add(new ModuleEntry { Kind = ModuleKind.Straight, Accessibility = ModuleAccess.Both });
        file.Modules.Add(new ModuleEntry { Kind = ModuleKind.End, Accessibility = ModuleAccess.None });
        var group = new GroupEntry { Module = 0, Position = new Vector3(0f, 0f, 3f) };
        foreach (var at in new Vector3[] { new(-1.8f, 0f, 5.5f), new(1.8f, 0f, 5.5f), new(-1.6f, 0f, 8.6f), new(1.2f, 0f, 8f) })
            group.Enemies.Add(new EnemyEntry { Offset = at });
        file.Groups.Add(group);
        file.Barrels.Add(new BarrelEntry { Module = 0, Position = new Vector3(-1.7f, 0f, 10f) });
        file.Barrels.Add(new BarrelEntry { Module = 1, Position = new Vector3(-1.7f, 0f, 1.2f), Yaw = 40f });
        string[] left = ["Crate", "FlowerPot", "CafeChair", "Bench"];
        string[] right = ["CafeTable", "Scooter", "LampPost", "MarketStall"];
        for (int i = 0; i < 4; i++)
        {
            int module = i < 2 ? 0 : 1;
            float z = i < 2 ? 6.5f + 4.5f * i : 5f + 4f * (i - 2);
            file.Props.Add(new PropEntry { Module = module, Position = new Vector3(left[i] == "Bench" ? -2.65f : -2.6f, 0.12f, z), Kind = left[i], Yaw = left[i] == "Bench" ? -90f : 20f * i });
            file.Props.Add(new PropEntry { Module = module, Position = new Vector3(right[i] == "MarketStall" ? 2.3f : 2.6f, 0.12f, z + 1f), Kind = right[i], Yaw = right[i] is "MarketStall" or "Scooter" ? 90f : 0f });
        }
        return file;
    }

    /// <summary>Builds the street, then plays its two moments, again and again.</summary>
    private sealed class Stager : Behaviour
    {
        private const float BreakAt = 1f;
        private const float ChainAt = 2f;
        private const float Again = 7f;

        public Template? template;

        private Kob_Level? level;
        private float clock;
        private int step;

        protected override void OnUpdate()
        {
            if (level is null || clock >= Again)
            {
                if (level is not null)
                    Destroy(level.GameObject);
                level = Host.Instantiate<Kob_Level>(template!);
                level.Init(new LevelData(), new ChapterData());
                level.StartLevel();
                clock = 0f;
                step = 0;
                return;
            }
            clock += Time.DeltaTime;
            if (step == 0 && clock >= BreakAt)
            {
                step++;
                var crate = level.Transform.FindDeep("Prop 0")!.GameObject.GetComponent<Kob_DestructibleModule>()!;
                crate.ExplodedByBarrel(4f, crate.Transform.Position + new Vec3(1.2f, 0.3f, -1f), 6f, 0.5f);
            }
            else if (step == 1 && clock >= ChainAt)
            {
                step++;
                // The front left enemy, knocked over and thrown back into the first barrel.
                var front = level.victims[0];
                var at = front.Transform.Position;
                front.Exploded(500f, critical: true, camFocus: false, 3f, at + new Vec3(0.1f, 0.4f, -1.2f), 9f, 0.3f);
            }
        }
    }
}
