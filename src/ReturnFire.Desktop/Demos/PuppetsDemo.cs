/*
 * Builds a small physics stage and a Director that then runs it by the clock. Build lays the
 * ground, places the camera, creates the dressed puppets with one disc apiece, and hands puppets,
 * discs and disc materials to the Director as it is added. From there Director.OnUpdate does the
 * rest: two kills at half a second, a knock-out each second among those still standing, and a
 * refresh of the discs every frame. The lists run in parallel, so disc i belongs to character i.
 */
using ReturnFire.Content.Characters;
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Puppet;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Desktop.Demos;

/// <summary>
/// Ten puppet characters of different builds idle in rows facing the camera. Every second the next
/// one standing is knocked out by a push (alternately backwards and forwards), falls, lies still and gets
/// up on the spot; two are killed at the start and lie limp, greyed. A disc under each character tells
/// its state: green standing, orange knocked out, blue getting up, grey dead.
/// </summary>
public sealed class PuppetsDemo : IDemo
{
    /// <summary>
    /// The builds table is indexed without wrapping, Place has rows for just this many, and the
    /// Director kills characters 3 and 9, so a change here must be carried to all of them. Shirts
    /// and skins wrap round with a modulo.
    /// </summary>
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

    private static readonly Color[] shirts =
    {
        Color.FromBytes(230, 70, 60), Color.FromBytes(60, 120, 230), Color.FromBytes(245, 200, 50), Color.FromBytes(70, 185, 100), Color.FromBytes(160, 90, 210),
        Color.FromBytes(245, 140, 50), Color.FromBytes(40, 185, 190), Color.FromBytes(235, 110, 170), Color.FromBytes(150, 210, 60), Color.FromBytes(110, 170, 240),
    };

    private static readonly Color[] skins =
    {
        Color.FromBytes(242, 200, 170), Color.FromBytes(205, 150, 110), Color.FromBytes(150, 100, 70), Color.FromBytes(235, 185, 150), Color.FromBytes(110, 75, 55),
    };

    /// <summary>
    /// The order is the lookup key: entries 0 to 2 are reached by casting the balance state to int,
    /// and entry 3 is for the dead.
    /// </summary>
    private static readonly Color[] badges =
    {
        Color.FromBytes(90, 210, 110), Color.FromBytes(250, 150, 40), Color.FromBytes(70, 150, 250), Color.FromBytes(120, 120, 120),
    };

    public string Name => "puppets";

    /// <summary>Rows of three, four and three, so the portrait view holds them all.</summary>
    private static Vec3 Place(int i)
    {
        int row = i < 3 ? 0 : i < 7 ? 1 : 2;
        int first = row == 0 ? 0 : row == 1 ? 3 : 7;
        int inRow = row == 1 ? 4 : 3;
        // Centres each row on x = 0 at a spacing of 1.25. For i = 4 the row is 1, first is 3 and
        // inRow is 4, which gives (4 - 3 - 1.5) * 1.25 = -0.625 and z = 2.4.
        float x = (i - first - (inRow - 1) * 0.5f) * 1.25f;
        return new Vec3(x, 0f, row * 2.4f);
    }

    public void Build(Scene scene)
    {
        var host = scene.Host;
        host.Time.FixedDeltaTime = 0.02f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(50f, 30f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.8f });

        var ground = scene.CreateObject("Ground");
        // The box is 1 thick, so sinking its centre by 0.5 brings its top to y = 0, the height at
        // which Place puts the characters. The floor mesh is raised by the same 0.5 to lie on that
        // top.
        ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vec3(40f, 1f, 40f) });
        var floor = host.CreateObject("Floor", ground.Transform);
        floor.Transform.LocalPosition = new Vec3(0f, 0.5f, 0f);
        floor.Transform.LocalScale = new Vec3(2f, 1f, 2f);
        floor.AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Plane), shadowCasting = ShadowCasting.Off })
            .SharedMaterial = new Material(Shader.Lit, "Floor")
            {
                Color = Color.FromBytes(110, 118, 158),
                MainTexture = new Texture2D(64, 64, "Checker").Fill(static (u, v) => ((u < 0.5f) ^ (v < 0.5f)) ? Color.White : new Color(0.88f, 0.9f, 0.95f)),
                MainTextureScale = new Vec2(10f, 10f),
            };

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vec3(0f, 6.2f, -5.4f);
        camera.Transform.LookAt(new Vec3(0f, 0.2f, 2.5f));
        camera.AddComponent(new Camera { fieldOfView = 62f });

        // One material per state, shared by the discs: a change of state swaps a reference and
        // creates nothing.
        var badgeMaterials = Array.ConvertAll(badges, c => Material.Lit(c, "Badge"));
        // The camera stands at negative z, so the half turn makes the characters look towards it.
        var facingCamera = MathX.Euler(0f, 180f, 0f);
        var characters = new List<PuppetCharacter>();
        var discs = new List<MeshRenderer>();
        for (int i = 0; i < Count; i++)
        {
            var character = PuppetCharacter.Create(host, $"Person {i}", Place(i), facingCamera, builds[i]);
            character.Target.GameObject.AddComponent<EventSink>();
            // Goes with getting up on the spot: the target follows the fallen body instead of
            // waiting where the character first stood.
            character.Balance.moveTargetToBody = true;
            Dress(host, character.Model, shirts[i % shirts.Length], skins[i % skins.Length]);
            characters.Add(character);
            var disc = host.CreateObject($"Badge {i}");
            disc.Transform.LocalScale = new Vec3(0.64f, 0.01f, 0.64f);
            var renderer = disc.AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Cylinder), shadowCasting = ShadowCasting.Off });
            renderer.SharedMaterial = badgeMaterials[0];
            discs.Add(renderer);
        }
        scene.CreateObject("Director").AddComponent(new Director { characters = characters, discs = discs, badgeMaterials = badgeMaterials });
    }

    /// <summary>
    /// Makes new materials at each call, so no two characters share one.
    /// </summary>
    private static void Dress(EngineHost host, HumanoidRig model, Color shirt, Color skin) =>
        RigDresser.Dress(host, model, new Outfit(Material.Lit(shirt, "Shirt"), Material.Lit(skin, "Skin"), Material.Lit(Color.FromBytes(50, 58, 90), "Trousers"), Material.Lit(Color.FromBytes(40, 34, 32), "Shoes")));

    /// <summary>Knocks the next standing character out every second and kills two at the start.</summary>
    private sealed class Director : Behaviour
    {
        /// <summary>
        /// The three fields are filled by Build in the object initializer, and OnUpdate relies on
        /// them without a check.
        /// </summary>
        public List<PuppetCharacter> characters = null!;
        public List<MeshRenderer> discs = null!;
        public Material[] badgeMaterials = null!;
        private float clock;
        private float nextKnockOut = KnockOutEvery;
        private int next;
        private int knocks;
        private bool killed;

        protected override void OnUpdate()
        {
            clock += Time.DeltaTime;
            // The flag makes this happen once. At 0.5 s it comes before the first knock-out at 1
            // s, so the round below already finds both of them dead and passes over them.
            if (!killed && clock >= 0.5f)
            {
                killed = true;
                // Both at the ends of their rows, thrown back and out, so they fall clear of the others.
                Kill(characters[3], new Vec3(-0.4f, 1f, 1.3f));
                Kill(characters[9], new Vec3(1.2f, 1f, 0.4f));
            }
            if (clock >= nextKnockOut)
            {
                // Adds to the due time instead of restarting from clock, so late frames do not
                // make the rhythm drift.
                nextKnockOut += KnockOutEvery;
                // At most one full round. If nobody is standing, next ends where it began and this
                // second passes without a knock-out.
                for (int tries = 0; tries < characters.Count; tries++)
                {
                    var c = characters[next];
                    next = (next + 1) % characters.Count;
                    // Passes over the dead and those still down or getting up; next has already
                    // moved on, so they are tried again in a later round.
                    if (c.Puppet.State == PuppetState.Alive && c.Balance.State == BalanceState.Normal)
                    {
                        c.Balance.KnockOut();
                        // As a hit would: backwards (away from the camera) or, every other time, forwards.
                        float away = knocks++ % 2 == 0 ? 1f : -1f;
                        // The characters face negative z, so a positive z push throws them on
                        // their backs. The counter rises only on a real knock-out, which keeps the
                        // directions alternating even when some characters are skipped.
                        c.Puppet[HumanBone.Chest]!.Body.AddForce(new Vec3(0f, 0.6f, 3.2f * away), ForceMode.VelocityChange);
                        break;
                    }
                }
            }
            for (int i = 0; i < characters.Count; i++)
            {
                var c = characters[i];
                // Death is tested first because it is held by the puppet, not by the balance
                // state, which knows only the first three badges.
                int badge = c.Puppet.State == PuppetState.Dead ? 3 : (int)c.Balance.State;
                discs[i].SharedMaterial = badgeMaterials[badge];
                // Follows the physical hips, so the disc stays under a body that has been thrown;
                // y is fixed just above the floor at 0.
                var hips = c.Puppet.PhysicalHips.Position;
                discs[i].Transform.Position = new Vec3(hips.X, 0.01f, hips.Z);
            }
        }

        /// <summary>
        /// Every part gets the same change of velocity, so the body flies off as a whole instead of
        /// being spun by a push on one limb.
        /// </summary>
        private static void Kill(PuppetCharacter c, Vec3 push)
        {
            c.Puppet.State = PuppetState.Dead;
            var parts = c.Puppet.Parts;
            for (int i = 0; i < parts.Count; i++)
                parts[i].Body.AddForce(push, ForceMode.VelocityChange);
            // The dead lose their colours.
            var renderers = c.Model.GameObject.GetComponentsInChildren<MeshRenderer>();
            for (int i = 0; i < renderers.Length; i++)
                renderers[i].Material.SetFloat("_HSV_S", -0.85f);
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
