using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;
using RColor = Raylib_cs.Color;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// Ten puppet characters of different builds idle in two rows facing the camera. Every second the next
/// one standing is knocked out by a push (alternately backwards and forwards), falls, lies still and gets
/// up on the spot; two are killed at the start and lie limp. The bodies are drawn as the visible model
/// shows them, the animated skeleton as thin lines, and a disc under each character tells its state:
/// green standing, orange knocked out, blue getting up, grey dead.
/// </summary>
public sealed class PuppetsDemo : IDemo, IDebugDrawDemo
{
    private const int Count = 10;
    private const float KnockOutEvery = 1f;

    private static readonly HumanoidProportions[] builds =
    {
        new() { Height = 1.78f },
        new() { Height = 1.62f, Belly = 0.8f, LimbThickness = 1.2f },
        new() { Height = 1.9f, ShoulderWidth = 0.48f, LimbThickness = 1.15f },
        new() { Height = 1.7f, HeadSize = 1.25f },
        new() { Height = 1.66f, ShoulderWidth = 0.36f, LimbThickness = 0.85f },
        new() { Height = 1.84f, Belly = 1f },
        new() { Height = 1.74f, HeadSize = 0.9f, ShoulderWidth = 0.44f },
        new() { Height = 1.58f, Belly = 0.4f, HeadSize = 1.15f },
        new() { Height = 1.95f, LimbThickness = 0.8f },
        new() { Height = 1.72f, Belly = 0.5f, ShoulderWidth = 0.46f },
    };

    private static readonly RColor[] shirts =
    {
        new(230, 70, 60, 255), new(60, 120, 230, 255), new(245, 200, 50, 255), new(70, 185, 100, 255), new(160, 90, 210, 255),
        new(245, 140, 50, 255), new(40, 185, 190, 255), new(235, 110, 170, 255), new(150, 210, 60, 255), new(110, 170, 240, 255),
    };

    private static readonly RColor[] skins =
    {
        new(242, 200, 170, 255), new(205, 150, 110, 255), new(150, 100, 70, 255), new(235, 185, 150, 255), new(110, 75, 55, 255),
    };

    private readonly List<PuppetCharacter> characters = new();

    public string Name => "puppets";

    public DebugView View => new(new Vec3(0f, 6.2f, -5.4f), new Vec3(0f, 0.2f, 2.5f), 62f);

    /// <summary>Rows of three, four and three, so the portrait view holds them all.</summary>
    private static Vec3 Place(int i)
    {
        int row = i < 3 ? 0 : i < 7 ? 1 : 2;
        int first = row == 0 ? 0 : row == 1 ? 3 : 7;
        int inRow = row == 1 ? 4 : 3;
        float x = (i - first - (inRow - 1) * 0.5f) * 1.25f;
        return new Vec3(x, 0f, row * 2.4f);
    }

    public void Build(Scene scene)
    {
        var host = scene.Host;
        host.Time.FixedDeltaTime = 0.02f;
        characters.Clear();
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });

        var facingCamera = MathX.Euler(0f, 180f, 0f);
        for (int i = 0; i < Count; i++)
        {
            var character = PuppetCharacter.Create(host, $"Person {i}", Place(i), facingCamera, builds[i]);
            character.Target.GameObject.AddComponent<EventSink>();
            character.Balance.moveTargetToBody = true;
            characters.Add(character);
        }
        scene.CreateObject("Director").AddComponent(new Director { characters = characters });
    }

    public void Draw(EngineHost host)
    {
        DebugDraw.Floor(16, 1f, new RColor(96, 104, 140, 255), new RColor(84, 92, 126, 255));
        for (int i = 0; i < characters.Count; i++)
            DrawCharacter(characters[i], i);
    }

    private static void DrawCharacter(PuppetCharacter c, int index)
    {
        bool dead = c.Puppet.State == PuppetState.Dead;
        var shirt = Tint(shirts[index % shirts.Length], dead);
        var skin = Tint(skins[index % skins.Length], dead);
        var trousers = Tint(new RColor(50, 58, 90, 255), dead);
        var shoes = Tint(new RColor(40, 34, 32, 255), dead);

        var badge = dead ? new RColor(120, 120, 120, 255) : c.Balance.State switch
        {
            BalanceState.Normal => new RColor(90, 210, 110, 255),
            BalanceState.Unpinned => new RColor(250, 150, 40, 255),
            _ => new RColor(70, 150, 250, 255),
        };
        var body = c.Puppet.PhysicalHips.Position;
        DebugDraw.Disc(new Vec3(body.X, 0.005f, body.Z), 0.32f, badge);

        var model = c.Model;
        for (int b = 0; b < HumanoidRig.BoneCount; b++)
        {
            var bone = (HumanBone)b;
            var color = bone switch
            {
                HumanBone.Hips or HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg or HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => trousers,
                HumanBone.LeftFoot or HumanBone.RightFoot => shoes,
                HumanBone.Neck or HumanBone.Head or HumanBone.LeftLowerArm or HumanBone.RightLowerArm or HumanBone.LeftHand or HumanBone.RightHand => skin,
                _ => shirt,
            };
            DrawShape(model[bone], model.Shape(bone), color);
        }
        DrawFace(model[HumanBone.Head], model.Shape(HumanBone.Head), dead);

        // The animated skeleton, to compare with the bodies.
        var target = c.Target;
        var line = new RColor(255, 255, 255, 90);
        for (int b = 1; b < HumanoidRig.BoneCount; b++)
        {
            var bone = (HumanBone)b;
            DebugDraw.Line(target[HumanoidRig.ParentOf(bone)!.Value].Position, target[bone].Position, line);
        }
    }

    private static void DrawShape(Transform bone, BoneShape shape, RColor color)
    {
        var center = bone.TransformPoint(shape.Center);
        switch (shape.Kind)
        {
            case BoneShapeKind.Sphere:
                DebugDraw.Sphere(center, shape.Radius, color);
                break;
            case BoneShapeKind.Box:
                DebugDraw.Box(center, bone.Rotation, shape.Size, color);
                break;
            default:
                var half = bone.TransformDirection(Vec3.UnitY) * MathF.Max(0f, shape.Height * 0.5f - shape.Radius);
                DebugDraw.Capsule(center - half, center + half, shape.Radius, color);
                break;
        }
    }

    /// <summary>Two eyes and a nose, so one can see which way a head faces.</summary>
    private static void DrawFace(Transform head, BoneShape shape, bool dead)
    {
        float r = shape.Radius;
        var center = head.TransformPoint(shape.Center);
        var forward = head.TransformDirection(Vec3.UnitZ);
        var right = head.TransformDirection(Vec3.UnitX);
        var up = head.TransformDirection(Vec3.UnitY);
        var eye = dead ? new RColor(60, 60, 60, 255) : new RColor(25, 25, 35, 255);
        DebugDraw.Sphere(center + forward * (r * 0.88f) + right * (r * 0.36f) + up * (r * 0.2f), r * 0.14f, eye);
        DebugDraw.Sphere(center + forward * (r * 0.88f) - right * (r * 0.36f) + up * (r * 0.2f), r * 0.14f, eye);
        DebugDraw.Sphere(center + forward * (r * 0.98f) - up * (r * 0.1f), r * 0.13f, Tint(new RColor(220, 150, 120, 255), dead));
    }

    private static RColor Tint(RColor c, bool dead)
    {
        if (!dead)
            return c;
        // The dead lose their colours.
        int grey = (c.R * 30 + c.G * 59 + c.B * 11) / 100;
        return new RColor((byte)((c.R + 3 * grey) / 4), (byte)((c.G + 3 * grey) / 4), (byte)((c.B + 3 * grey) / 4), c.A);
    }

    /// <summary>Knocks the next standing character out every second and kills two at the start.</summary>
    private sealed class Director : Behaviour
    {
        public List<PuppetCharacter> characters = null!;
        private float clock;
        private float nextKnockOut = KnockOutEvery;
        private int next;
        private int knocks;
        private bool killed;

        protected override void OnUpdate()
        {
            clock += Time.DeltaTime;
            if (!killed && clock >= 0.5f)
            {
                killed = true;
                // Both at the ends of their rows, thrown back and out, so they fall clear of the others.
                Kill(characters[3], new Vec3(-0.4f, 1f, 1.3f));
                Kill(characters[9], new Vec3(1.2f, 1f, 0.4f));
            }
            if (clock < nextKnockOut)
                return;
            nextKnockOut += KnockOutEvery;
            for (int tries = 0; tries < characters.Count; tries++)
            {
                var c = characters[next];
                next = (next + 1) % characters.Count;
                if (c.Puppet.State == PuppetState.Alive && c.Balance.State == BalanceState.Normal)
                {
                    c.Balance.KnockOut();
                    // As a hit would: backwards (away from the camera) or, every other time, forwards.
                    float away = knocks++ % 2 == 0 ? 1f : -1f;
                    c.Puppet[HumanBone.Chest]!.Body.AddForce(new Vec3(0f, 0.6f, 3.2f * away), ForceMode.VelocityChange);
                    break;
                }
            }
        }

        private static void Kill(PuppetCharacter c, Vec3 push)
        {
            c.Puppet.State = PuppetState.Dead;
            var parts = c.Puppet.Parts;
            for (int i = 0; i < parts.Count; i++)
                parts[i].Body.AddForce(push, ForceMode.VelocityChange);
        }
    }

    /// <summary>Hears the clips' events, as a character's own receiver would; the demo has no use for them.</summary>
    private sealed class EventSink : Component
    {
        private void Shoot() { }
        private void SlapMomentum_AE() { }
        private void StopRound_AE() { }
    }
}
