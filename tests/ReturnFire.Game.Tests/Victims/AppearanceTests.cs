/*
 * Checks how a victim's look is drawn from a seed and applied, and how desaturation and black eyes
 * change materials. The look tests build a Template, which seeds the host's generator, creates the
 * pieces, runs the test's author hook and adds VictimCustomization last, so the finished look can
 * be read once the constructor returns. Expected values come from a second Rng with the same seed,
 * replayed call by call, which makes the order of draws part of what is tested. The desaturation
 * and face tests skip the Template and put a few renderers on a bare EngineHost.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Tests.Victims;

public class AppearanceTests
{
    /// <summary>A template of two male and two female skins (one of each not randomising), two hair
    /// styles, two hats and two face accessories per sex, and a body mesh of four slots and five shapes.</summary>
    private sealed class Template : IDisposable
    {
        /// <summary>
        /// Owned by the template and released in Dispose, so each test holds its template in a
        /// using declaration.
        /// </summary>
        public readonly EngineHost Host;
        public readonly GameObject Root;
        public readonly VictimCustomization Looks;
        public readonly MeshRenderer Body;
        public readonly GameObject[] Outfits;
        public readonly Material[] OutfitMats;
        public readonly GameObject[] MaleHairs, FemaleHairs, MaleFaces, FemaleFaces, MaleTops, FemaleTops;
        public readonly GameObject MaleNose, FemaleNose, MaleBrows, FemaleBrows;

        /// <summary>
        /// The author hook sees every piece already created but no VictimCustomization yet, so what
        /// it activates or attaches is in place when the look is drawn. With withSkins false the
        /// skins array is empty rather than null.
        /// </summary>
        public Template(ulong seed, Action<Template>? author = null, bool withSkins = true)
        {
            Host = new EngineHost();
            // Seeded before anything can draw, so the look's first draw is the seed's first value
            // and a fresh Rng with the same seed can replay it.
            Host.Rng.Reset(seed);
            Root = Host.CreateObject("victim");
            // These pieces start inactive, so one that turns up in Shown was switched on either by
            // the author hook or by the customization.
            GameObject[] Many(string name, int n) => Enumerable.Range(0, n).Select(i =>
            {
                var go = Host.CreateObject($"{name} {i}", Root.Transform);
                go.SetActive(false);
                return go;
            }).ToArray();
            var mesh = Primitives.Get(PrimitiveType.Cube).Clone("body");
            // The offsets are all zero because the tests read only the weights, never the deformed
            // shape.
            for (int i = 0; i < 5; i++)
                mesh.AddBlendShape($"shape {i}", new Vec3[mesh.VertexCount]);
            Body = Host.CreateObject("body", Root.Transform).AddComponent(new MeshRenderer { Mesh = mesh });
            // Four distinct materials, so a test can tell which slot was replaced: the outfit's
            // skin goes to BodySkinSlot and the trousers test writes slot 1.
            Body.SharedMaterials = Enumerable.Range(0, 4).Select(i => Material.Lit(Color.White, $"slot {i}")).ToArray();
            Outfits = Many("outfit", 4);
            OutfitMats = Enumerable.Range(0, 4).Select(i => Material.Lit(Color.White, $"outfit {i}")).ToArray();
            MaleHairs = Many("male hair", 2);
            FemaleHairs = Many("female hair", 2);
            MaleFaces = Many("male face", 2);
            FemaleFaces = Many("female face", 2);
            MaleTops = Many("male top", 2);
            FemaleTops = Many("female top", 2);
            // Noses and brows are not made by Many and stay active. Both sexes therefore show
            // until a skin is applied, which then has to hide the other sex's pair.
            MaleNose = Host.CreateObject("male nose", Root.Transform);
            FemaleNose = Host.CreateObject("female nose", Root.Transform);
            MaleBrows = Host.CreateObject("male brows", Root.Transform);
            FemaleBrows = Host.CreateObject("female brows", Root.Transform);
            author?.Invoke(this);
            // The index is also the outfit number and the expected randomID. 0 and 1 are male, 2
            // and 3 female, and only 0 and 2 randomise; the look test derives its expectations
            // from these same indices, so change both together.
            var skins = new VictimCustomization.Skins[]
            {
                new() { gameObjects = new[] { Outfits[0] }, bodySkinMat = OutfitMats[0], randomizing = true, big = true },
                new() { gameObjects = new[] { Outfits[1] }, bodySkinMat = OutfitMats[1], randomizing = false, muscled = true },
                new() { gameObjects = new[] { Outfits[2] }, bodySkinMat = OutfitMats[2], randomizing = true, female = true },
                new() { gameObjects = new[] { Outfits[3] }, bodySkinMat = OutfitMats[3], randomizing = false, female = true, big = true },
            };
            // Added last, with its fields already filled in, because the look is chosen while the
            // component is being added: tests read randomID without stepping the host.
            Looks = Root.AddComponent(new VictimCustomization
            {
                skins = withSkins ? skins : Array.Empty<VictimCustomization.Skins>(),
                characterSkinnedMeshRenderer = Body,
                allSkinGameObjects = Outfits,
                maleHairs = MaleHairs,
                femaleHairs = FemaleHairs,
                maleFaceAccessories = MaleFaces,
                femaleFaceAccessories = FemaleFaces,
                maleTopHeadAccessories = MaleTops,
                femaleTopHeadAccessories = FemaleTops,
                maleNose = MaleNose,
                femaleNose = FemaleNose,
                maleEyebrows = MaleBrows,
                femaleEyebrows = FemaleBrows,
            });
        }

        /// <summary>
        /// Lists the active direct children of the root in creation order: outfits, hairs, faces,
        /// tops, noses, brows. The body is left out because it is visible whatever the look.
        /// </summary>
        public string Shown() => string.Join(", ", Enumerable.Range(0, Root.Transform.ChildCount).Select(i => Root.Transform.GetChild(i).GameObject)
            .Where(g => g.ActiveSelf && g.Name != "body").Select(g => g.Name));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Replays the draws by hand for forty seeds. For instance skin 2, face 1, u 0.8 and pick 0
    /// must show outfit 2, female top 0, female face 1, female nose and female brows, with only
    /// blend shape 2 at full weight.
    /// </summary>
    [Fact]
    public void The_look_draws_skin_face_accessory_u_then_hair_or_hat_and_repeats_with_the_seed()
    {
        for (ulong seed = 1; seed <= 40; seed++)
        {
            using var t = new Template(seed);
            var rng = new Rng(seed);
            int skin = rng.Range(0, 4);
            bool female = skin >= 2;
            // Skins 1 and 3 do not randomise, so nothing more is drawn for them and neither hair,
            // hat nor face accessory is expected.
            bool randomizing = skin is 0 or 2;
            var expected = new List<string> { $"outfit {skin}" };
            string sex = female ? "female" : "male";
            if (randomizing)
            {
                int face = rng.Range(0, 2);
                // Drawn between the face and the pick; moving it would shift both later values. A
                // u of exactly 0.7 gives a hat, anything lower gives hair, and the single pick
                // then indexes whichever list was chosen.
                float u = rng.Value();
                int pick = rng.Range(0, 2);
                expected.Add($"{sex} {(u >= 0.7f ? "top" : "hair")} {pick}");
                expected.Add($"{sex} face {face}");
            }
            expected.Add($"{sex} nose");
            expected.Add($"{sex} brows");

            Assert.Equal(skin, t.Looks.randomID);
            // Both sides are sorted because Shown follows creation order while the expected list
            // follows the order of the draws.
            Assert.Equal(expected.OrderBy(x => x), t.Shown().Split(", ").OrderBy(x => x));
            Assert.Same(t.OutfitMats[skin], t.Body.GetSharedMaterial(VictimCustomization.BodySkinSlot));
            // Shape 2 marks a female skin, 3 a big one (skins 0 and 3) and 4 a muscled one (skin
            // 1). Shapes 0 and 1 must not be at full weight.
            Assert.Equal(new[] { false, false, female, skin is 0 or 3, skin == 1 }, Enumerable.Range(0, 5).Select(i => t.Body.GetBlendShapeWeight(i) == 100f));

            // Built on its own host while the first is still alive, so equal looks can only come
            // from the seed.
            using var again = new Template(seed);
            Assert.Equal(t.Shown(), again.Shown());
        }
    }

    [Fact]
    public void The_figure_draws_tone_height_shoulders_then_belly_within_their_ranges()
    {
        for (ulong seed = 1; seed <= 20; seed++)
        {
            var f = VictimCustomization.DrawFigure(new Rng(seed), 5, new Vec2(1.6f, 1.9f), new Vec2(0.4f, 0.5f), new Vec2(0f, 0.5f));
            var rng = new Rng(seed);
            // Arguments are evaluated from left to right, so this replays tone, height, shoulders
            // and belly in that order. Swapping any two would change the values compared.
            Assert.Equal(new VictimCustomization.Figure(rng.Range(0, 5), rng.Range(1.6f, 1.9f), rng.Range(0.4f, 0.5f), rng.Range(0f, 0.5f)), f);
            Assert.InRange(f.Height, 1.6f, 1.9f);
        }
        // No tones to pick from: tone 0, and the build draws still come in the same place.
        var none = VictimCustomization.DrawFigure(new Rng(3), 0, new Vec2(1.6f, 1.9f), new Vec2(0.4f, 0.5f), new Vec2(0f, 0.5f));
        // The replay makes no tone call, so height takes the first value of the seed: an empty
        // tone list must not use up a draw.
        var r3 = new Rng(3);
        Assert.Equal(new VictimCustomization.Figure(0, r3.Range(1.6f, 1.9f), r3.Range(0.4f, 0.5f), r3.Range(0f, 0.5f)), none);
    }

    [Fact]
    public void Only_the_shown_outfit_puts_its_trousers_on_the_shared_legs()
    {
        var trousers = Enumerable.Range(0, 4).Select(i => Material.Lit(Color.White, $"trousers {i}")).ToArray();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            // Assigned inside the author hook, which runs during the Template constructor, so it
            // is set before the assertions read it.
            MeshRenderer legs = null!;
            using var t = new Template(seed, a =>
            {
                legs = a.Host.CreateObject("legs").AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Cube) });
                legs.SharedMaterial = Material.Lit(Color.White, "bare");
                // All four outfits aim at the same two renderers, so a hidden outfit that applied
                // its trousers could overwrite the shown one's. Renderers and slots pair up by
                // index: body slot 1 and legs slot 0.
                for (int k = 0; k < 4; k++)
                    a.Outfits[k].AddComponent(new OutfitMaterials { renderers = new Renderer[] { a.Body, legs }, slots = new[] { 1, 0 }, material = trousers[k] });
            });

            Assert.Same(trousers[t.Looks.randomID], legs.SharedMaterial);
            Assert.Same(trousers[t.Looks.randomID], t.Body.GetSharedMaterial(1));
            // The trousers must land beside the outfit's skin on the body and not replace it.
            Assert.Same(t.OutfitMats[t.Looks.randomID], t.Body.GetSharedMaterial(VictimCustomization.BodySkinSlot));
        }
    }

    [Fact]
    public void Authored_hair_and_accessories_are_kept_and_never_doubled()
    {
        for (ulong seed = 1; seed <= 30; seed++)
        {
            // One hair and one face accessory of each sex are switched on before the look is
            // drawn, so the rule is tested whichever sex the seed picks. Seeds that would
            // otherwise give a hat, hair 0 or face 1 are the ones that could break it.
            using var t = new Template(seed, a =>
            {
                a.MaleHairs[1].SetActive(true);
                a.FemaleHairs[1].SetActive(true);
                a.MaleFaces[0].SetActive(true);
                a.FemaleFaces[0].SetActive(true);
            });
            var shown = t.Shown();
            Assert.DoesNotContain("top", shown);
            Assert.DoesNotContain("hair 0", shown);
            Assert.DoesNotContain("face 1", shown);
        }
    }

    [Fact]
    public void A_template_without_skins_keeps_its_authored_look()
    {
        using var t = new Template(7, a => a.Outfits[2].SetActive(true), withSkins: false);
        // With no skins nothing is hidden by sex, so both noses and both pairs of brows remain,
        // listed in creation order, and randomID stays at -1.
        Assert.Equal("outfit 2, male nose, female nose, male brows, female brows", t.Shown());
        Assert.Equal(-1, t.Looks.randomID);
    }

    /// <summary>
    /// Builds one renderer whose controller aims at its last slot. Only the second texture switcher
    /// matches the skin texture, so the lookup has to get past a first entry that does not match.
    /// </summary>
    private static (MeshRenderer renderer, HSV_Controller hsv) Colored(EngineHost host, int slots, bool skinMat, bool needColorChange, Texture2D skin, Texture2D gray)
    {
        var go = host.CreateObject($"renderer {slots}");
        var r = go.AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Cube) });
        // Every slot gets its own Material, so a change to one slot cannot show up in another.
        r.SharedMaterials = Enumerable.Range(0, slots).Select(i => new Material(Shader.Lit) { Color = new Color(1f, 0.2f, 0.2f), MainTexture = skin }).ToArray();
        var hsv = go.AddComponent(new HSV_Controller
        {
            skinMat = skinMat,
            needColorChange = needColorChange,
            targetColor = new Color(0.3f, 0.3f, 0.3f),
            targetS = -1f,
            targetV = -0.25f,
            bodyMatID = slots - 1,
            textureSwitchers = new[] { new HSV_Controller.TextureSwitcher { originalTex = new Texture2D(1, 1) }, new HSV_Controller.TextureSwitcher { originalTex = skin, grayscaleTex = gray } },
        });
        return (r, hsv);
    }

    [Fact]
    public void Desaturation_reaches_its_end_values_and_swaps_skin_textures_only_on_multi_material_renderers()
    {
        using var host = new EngineHost();
        var skin = new Texture2D(2, 2, "skin");
        var gray = new Texture2D(2, 2, "skin gray");
        var multi = Colored(host, 4, skinMat: true, needColorChange: false, skin, gray);
        var single = Colored(host, 1, skinMat: true, needColorChange: false, skin, gray);
        var flat = Colored(host, 2, skinMat: false, needColorChange: true, skin, gray);
        var looks = host.CreateObject("looks").AddComponent(new VictimCustomization { allHsvControllers = new[] { multi.hsv, single.hsv, flat.hsv } });

        // The results are read straight after this call with no frame stepped, so the end values
        // must be reached at once.
        looks.Desaturation();

        for (int i = 0; i < 4; i++)
        {
            var m = multi.renderer.GetSharedMaterial(i);
            Assert.Equal(-1f, m.GetFloat(ShaderProperty.HsvS));
            Assert.Equal(-0.25f, m.GetFloat(ShaderProperty.HsvV));
            // All four slots lose saturation and value, but only slot 3, the bodyMatID of a
            // four-slot renderer, gets the gray texture.
            Assert.Same(i == 3 ? gray : skin, m.MainTexture);
        }
        Assert.Equal(2, looks.tempMats.Length);    // the working slot holds the last multi-material renderer's array
        // The single-slot renderer has a matching texture at bodyMatID 0 and still keeps it; only
        // its HSV values change.
        var one = single.renderer.GetSharedMaterial(0);
        Assert.Equal(-1f, one.GetFloat(ShaderProperty.HsvS));
        Assert.Same(skin, one.MainTexture);
        // With skinMat off and needColorChange on, both slots take the target colour and their
        // saturation shift stays at 0.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(new Color(0.3f, 0.3f, 0.3f), flat.renderer.GetSharedMaterial(i).Color);
            Assert.Equal(0f, flat.renderer.GetSharedMaterial(i).GetFloat(ShaderProperty.HsvS));
        }
    }

    [Theory]
    [InlineData(false, false, "none")]
    [InlineData(true, false, "left")]
    [InlineData(false, true, "right")]
    [InlineData(true, true, "both")]
    public void The_face_texture_follows_the_black_eyes(bool left, bool right, string expected)
    {
        using var host = new EngineHost();
        var face = host.CreateObject("face").AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Sphere) });
        face.SharedMaterials = new[] { Material.Lit(Color.White), Material.Lit(Color.White) };
        var lids = Enumerable.Range(0, 4).Select(i => host.CreateObject($"lid {i}").AddComponent(new MeshRenderer { Mesh = Primitives.Get(PrimitiveType.Sphere) })).ToArray();
        var leftEye = host.CreateObject("left eye").AddComponent(new Eye_RM());
        var rightEye = host.CreateObject("right eye").AddComponent(new Eye_RM());
        var textures = new[] { "none", "left", "right", "both" }.ToDictionary(n => n, n => new Texture2D(1, 1, n));
        // Created before the eyes are marked or hit, so it is already in place when the hit
        // arrives. It targets slot 1, leaving slot 0 to show that other slots are not touched.
        host.CreateObject("setter").AddComponent(new FaceSkinTextureSetter
        {
            skinnedMeshRenderer = face,
            materialID = 1,
            leftBlackEye = leftEye,
            rightBlackEye = rightEye,
            leftTopEyelid_meshRenderer = lids[0],
            leftBotEyelid_meshRenderer = lids[1],
            rightTopEyelid_meshRenderer = lids[2],
            rightBotEyelid_meshRenderer = lids[3],
            textureNone = textures["none"],
            textureLeft = textures["left"],
            textureRight = textures["right"],
            textureBoth = textures["both"],
        });
        // The flags are set by hand and then just one eye is hit. In the "both" case that is the
        // right eye, so the setter has to look at the left eye's state as well; in the "none" case
        // the left eye is hit without being black.
        leftEye.active = left;
        rightEye.active = right;

        (right ? rightEye : leftEye).ReceiveHit(Vec3.Zero, 1f);

        Assert.Same(textures[expected], face.GetSharedMaterial(1).MainTexture);
        Assert.Null(face.GetSharedMaterial(0).MainTexture);
        Assert.All(lids, l => Assert.Same(textures[expected], l.SharedMaterial.MainTexture));
    }
}
