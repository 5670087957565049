/*
 * Opens a window, draws engine scenes in it and judges the picture by the colour of chosen pixels.
 * A test hands Render a callback that fills a fresh host; Render steps that host for three frames,
 * copies the last one into an array and closes the window, so the assertions run with no window
 * open. The host is handed back to the test, which must dispose it, because its camera is still
 * needed to turn world points into screen points. Those points are looked up in the array and
 * compared with colour limits that leave room for rounding.
 */
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using Color = ReturnFire.Engine.Color;
using Material = ReturnFire.Engine.Rendering.Material;
using UiCanvas = ReturnFire.Engine.UI.Canvas;
using UiText = ReturnFire.Engine.UI.Text;
using UISystem = ReturnFire.Engine.UI.UISystem;

namespace ReturnFire.Desktop.Tests;

/// <summary>
/// Draws small scenes through the real renderer in a real window and reads the pixels back, so
/// that the engine's screen math, the GL matrices, the winding of faces and the shadow map are
/// checked against each other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests
{
    /// <summary>
    /// A 9:16 picture. The text test counts in fixed pixel rows that follow from this size, so
    /// changing it means deriving those rows again.
    /// </summary>
    private const int Width = 270;
    private const int Height = 480;

    /// <summary>Opens a window, builds the scene, draws a few frames and returns the last one's pixels.</summary>
    /// <param name="presented">Frames as the game's window draws them: the renderer shows the last
    /// frame itself once it has uploaded and sent the shadow map; otherwise each frame is drawn
    /// between the caller's BeginDrawing and EndDrawing.</param>
    /// <param name="ui">Draw the host's canvases over the scene, as the game's window does.</param>
    private static Raylib_cs.Color[,] Render(Action<EngineHost> build, out EngineHost host, bool presented = false, bool ui = false)
    {
        host = new EngineHost(new EngineOptions { ScreenWidth = Width, ScreenHeight = Height });
        // The scene is built before the window opens, so a callback can't use anything that needs
        // a GL context.
        build(host);
        Assert.True(WindowApp.OpenWindow(Width, Height, "Window test"), "the window did not open");
        var pixels = new Raylib_cs.Color[Width, Height];
        // Loaded once the window is open and shared by the scene renderer and the canvas renderer,
        // so it has to outlive both.
        var fonts = FontLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content", "fonts"), static _ => { });
        // Order of clean-up: the using variables go at the end of the try block, canvases before
        // renderer, then the fonts, and the window last, because closing it ends the GL context.
        // The finally block closes the window even when drawing throws, so the next test can open
        // its own.
        try
        {
            using var renderer = new RaylibRenderer(host, fonts);
            using var canvases = ui ? new UI.UiRenderer(fonts, static _ => { }) : null;
            canvases?.PrepareTextures(host);
            var presenter = presented ? new FramePresenter(host) : null;
            renderer.Presenter = presenter;
            // From here on host.Step draws through this renderer, so everything the renderer needs
            // is set up first.
            host.GetSystem<RenderSystem>().Backend = renderer;
            for (int f = 0; f < 3; f++)
            {
                // Tells the engine the window's real size before the step, so the camera's screen
                // math and the drawn picture use the same one.
                host.Screen.SetWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (presenter is null)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                }
                // A fixed step rather than measured time, so two renders of one scene go through
                // the same game time and can be compared.
                host.Step(1f / 60f);
                canvases?.Draw(host);
                // The third and last frame is read before it is ended, while its picture is still
                // in the buffer being drawn to.
                if (f == 2)
                {
                    // Raylib gathers its quads in a batch and sends them late; without this flush,
                    // text drawn just before could be missing from the copied picture.
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    // Row 0 is the top of the picture, and the array is indexed by x first, then
                    // y.
                    for (int y = 0; y < Height; y++)
                        for (int x = 0; x < Width; x++)
                            pixels[x, y] = Raylib.GetImageColor(image, x, y);
                    // The image is unmanaged memory that raylib allocated, so it has to be given
                    // back by hand.
                    Raylib.UnloadImage(image);
                }
                if (presenter is null)
                    Raylib.EndDrawing();
                else
                    presenter.EndFrame();
            }
            presenter?.ShowLast();
            // The host lives on after this method while the renderer is about to be disposed, so
            // the link between them is cut.
            host.GetSystem<RenderSystem>().Backend = null;
        }
        finally
        {
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return pixels;
    }

    /// <summary>
    /// Adds the main camera over a black background, so a dark pixel means that nothing was drawn
    /// there. The position is set before LookAt because the direction to the target is worked out
    /// from it.
    /// </summary>
    private static Camera AddCamera(EngineHost host, Vec3 at, Vec3 lookAt)
    {
        var go = host.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        return go.AddComponent(new Camera { clear = CameraClear.SolidColor, backgroundColor = Color.Black, fieldOfView = 50f });
    }

    /// <summary>
    /// Adds a primitive with the given material and returns its renderer, so the caller can still
    /// turn it or switch off its shadow. A null scale means full size.
    /// </summary>
    private static MeshRenderer Add(EngineHost host, PrimitiveType type, Vec3 at, Material material, Vec3? scale = null)
    {
        var go = Primitives.CreateObject(host, type, type.ToString());
        go.Transform.Position = at;
        go.Transform.LocalScale = scale ?? Vec3.One;
        var r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Reads the pixel under a screen point, dropping the fractions. A point outside the picture is
    /// clamped to the nearest edge pixel instead of throwing, so a test must pick points that the
    /// camera sees.
    /// </summary>
    private static Raylib_cs.Color At(Raylib_cs.Color[,] pixels, Vec3 screen) =>
        pixels[Math.Clamp((int)screen.X, 0, Width - 1), Math.Clamp((int)screen.Y, 0, Height - 1)];

    /// <summary>
    /// Ranges from 0 for black to 765 for white; alpha is left out.
    /// </summary>
    private static int Brightness(Raylib_cs.Color c) => c.R + c.G + c.B;

    /// <summary>
    /// Projects the centre of four objects and reads the pixel there. A line from the camera to the
    /// centre of a solid shape has to pass through its surface, so the pixel must have the object's
    /// colour if drawing and screen math agree.
    /// </summary>
    [WindowFact]
    public void Objects_land_on_the_pixels_the_engine_camera_says_and_only_front_faces_show()
    {
        Camera? camera = null;
        Vec3 red = default, blue = default, front = default, back = default;
        var pixels = Render(host =>
        {
            camera = AddCamera(host, new Vec3(0f, 1f, -8f), new Vec3(0f, 1f, 0f));
            Add(host, PrimitiveType.Cube, new Vec3(-1.2f, 2.2f, 0f), Material.Unlit(Color.Red));
            Add(host, PrimitiveType.Sphere, new Vec3(1.3f, -0.4f, 1f), Material.Unlit(Color.Blue), new Vec3(0.8f));
            // Two quads: one facing the camera, one turned away, which GL must cull.
            Add(host, PrimitiveType.Quad, new Vec3(-1f, -0.6f, 0f), Material.Unlit(Color.White), new Vec3(0.8f));
            var turned = Add(host, PrimitiveType.Quad, new Vec3(1f, 2.4f, 0f), Material.Unlit(Color.White), new Vec3(0.8f));
            // Half a turn about Y leaves the quad's centre in place but points its front away from
            // the camera, so the black background must show there.
            turned.Transform.EulerAngles = new Vec3(0f, 180f, 0f);
            red = new Vec3(-1.2f, 2.2f, 0f);
            blue = new Vec3(1.3f, -0.4f, 1f);
            front = new Vec3(-1f, -0.6f, 0f);
            back = new Vec3(1f, 2.4f, 0f);
        }, out var h);
        // The host stays alive to the end of the test because the camera below belongs to it.
        using var host = h;

        var r = At(pixels, camera!.WorldToScreenPoint(red));
        var b = At(pixels, camera.WorldToScreenPoint(blue));
        var f = At(pixels, camera.WorldToScreenPoint(front));
        var k = At(pixels, camera.WorldToScreenPoint(back));
        Assert.True(r.R > 200 && r.G < 60 && r.B < 60, $"red cube pixel is {r}");
        Assert.True(b.B > 200 && b.R < 60, $"blue sphere pixel is {b}");
        Assert.True(Brightness(f) > 600, $"front-facing quad pixel is {f}");
        Assert.True(Brightness(k) < 60, $"back-facing quad pixel is {k} (it should be culled)");
    }

    /// <summary>
    /// Tells whether a row holds at least one bright pixel. White text blended over black counts
    /// from a grey of 101, since 3 × 101 = 303 is over 300; fainter edge pixels are ignored.
    /// </summary>
    private static bool Lit(Raylib_cs.Color[,] pixels, int y)
    {
        for (int x = 0; x < Width; x++)
        {
            if (Brightness(pixels[x, y]) > 300)
                return true;
        }
        return false;
    }

    /// <summary>The height in pixels of the lit rows from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    private static int InkHeight(Raylib_cs.Color[,] pixels, int top, int bottom)
    {
        // Both stay -1 until a lit row is found. Dark rows between the first and last lit ones
        // count too: lit rows 30 and 49 give 49 - 30 + 1 = 20, and no lit row gives 0.
        int first = -1, last = -1;
        for (int y = top; y <= bottom; y++)
        {
            if (!Lit(pixels, y))
                continue;
            if (first < 0)
                first = y;
            last = y;
        }
        return first < 0 ? 0 : last - first + 1;
    }

    /// <summary>
    /// Draws the same two texts at scale 1 and 1.5 and compares the heights of their ink. A font
    /// size of 100 is 25 pixels, the full height of the tight box, so only the roomy text has space
    /// to grow.
    /// </summary>
    [WindowFact]
    public void Larger_ui_text_grows_where_its_box_has_room_and_stays_inside_a_box_it_already_fills()
    {
        // Canvas units are a quarter of a pixel here: the roomy box spans rows 25..175, the tight one rows 300..325.
        (int roomy, int tight, bool spills) Draw(float textScale)
        {
            var pixels = Render(host =>
            {
                AddCamera(host, new Vec3(0f, 0f, -5f), Vec3.Zero);
                host.GetSystem<UISystem>().TextScale = textScale;
                var canvas = host.CreateObject("Canvas").AddComponent(new UiCanvas());
                foreach (var (name, y, height) in new[] { ("Roomy", 100f, 600f), ("Tight", 1200f, 100f) })
                {
                    var text = host.CreateObject(name, canvas.Transform).AddComponent(new UiText { Value = "HELLO", FontSize = 100f, Color = Color.White });
                    // With anchors and pivot at the top centre, the Y below is the distance from
                    // the canvas top to the box top: 100 units is row 25 and 1200 units is row
                    // 300.
                    text.RectTransform.SetAnchors(new Vec2(0.5f, 0f), new Vec2(0.5f, 0f));
                    text.RectTransform.Pivot = new Vec2(0.5f, 0f);
                    text.RectTransform.SizeDelta = new Vec2(1000f, height);
                    text.RectTransform.AnchoredPosition = new Vec2(0f, y);
                }
            }, out var h, ui: true);
            h.Dispose();
            bool spills = false;
            // Looks for ink below the roomy box and outside the tight one, leaving one row of
            // slack on either side of the tight box: rows 176 to 298 and 327 to the bottom.
            for (int y = 176; y < Height; y++)
                spills |= (y < 299 || y > 326) && Lit(pixels, y);
            return (InkHeight(pixels, 0, 175), InkHeight(pixels, 299, 326), spills);
        }

        var normal = Draw(1f);
        var large = Draw(1.5f);
        // Also protects the ratios below, which would divide by zero if no text had been drawn.
        Assert.True(normal.roomy > 10 && normal.tight > 10 && !normal.spills, $"not drawn where expected: {normal}");
        // The scale of 1.5 give or take a tenth, because ink is measured in whole rows: 20 rows
        // may become 27 to 33.
        Assert.InRange(large.roomy / (float)normal.roomy, 1.35f, 1.65f);
        Assert.InRange(large.tight / (float)normal.tight, 0.9f, 1.1f);
        Assert.False(large.spills, $"the tight text spilled out of its box: {large}");
    }

    /// <summary>
    /// Fills the host with the scene shared by the shadow, presenter and coin tests: a box 1 wide
    /// and 3 tall standing on the ground at the origin, seen from above at 45 degrees. The tests
    /// rely on its measurements, so moving the box, sun or camera means choosing their sample
    /// points again.
    /// </summary>
    private static void ShadowScene(EngineHost host, out Camera camera)
    {
        camera = AddCamera(host, new Vec3(0f, 9f, -9f), Vec3.Zero);
        var sun = host.CreateObject("Sun");
        // Straight down and a little towards +X: the shadow falls just +X of the box's foot.
        sun.Transform.Rotation = MathX.LookRotation(Vec3.Normalize(new Vec3(0.6f, -1f, 0f)), Vec3.UnitZ);
        sun.AddComponent(new Light { intensity = 1f, shadowStrength = 1f });
        var ground = Add(host, PrimitiveType.Plane, Vec3.Zero, Material.Lit(new Color(0.8f, 0.8f, 0.8f)));
        // The ground only receives the shadow; the box is the one caster.
        ground.shadowCasting = ShadowCasting.Off;
        Add(host, PrimitiveType.Cube, new Vec3(0f, 1.5f, 0f), Material.Lit(Color.Red), new Vec3(1f, 3f, 1f));
        // Fog would mix its own colour into the ground and blur the comparison of shade and sun.
        host.GetSystem<RenderSystem>().Settings.fog = false;
    }

    /// <summary>
    /// Renders the shadow scene once by each way of showing a frame and counts the pixels that
    /// differ. No tolerance is given, so any change to the presenter that alters a single colour
    /// step fails here.
    /// </summary>
    [WindowFact]
    public void A_frame_drawn_through_the_window_s_presenter_is_the_picture_drawn_directly_pixel_for_pixel()
    {
        var direct = Render(static host => ShadowScene(host, out _), out var h1);
        h1.Dispose();
        var presented = Render(static host => ShadowScene(host, out _), out var h2, presented: true);
        h2.Dispose();
        int differing = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (!direct[x, y].Equals(presented[x, y]))
                    differing++;
        Assert.Equal(0, differing);
        // Not a blank picture that would match anyway: the lit ground is there.
        Assert.True(Brightness(direct[Width / 2, Height * 3 / 4]) > 100, $"ground pixel is {direct[Width / 2, Height * 3 / 4]}");
    }

    /// <summary>
    /// Compares two ground points at equal distances on either side of the box. The camera sees
    /// both from the same distance and angle, so the sun is what sets them apart.
    /// </summary>
    [WindowFact]
    public void A_box_throws_a_shadow_on_the_ground_on_the_side_away_from_the_sun()
    {
        Camera? camera = null;
        var pixels = Render(host => ShadowScene(host, out camera), out var h);
        using var host = h;

        // The top of the box is 3 up, so its shadow reaches about 1.8 along +X; −X of the box is lit.
        var shaded = At(pixels, camera!.WorldToScreenPoint(new Vec3(1.3f, 0f, 0f)));
        var lit = At(pixels, camera.WorldToScreenPoint(new Vec3(-1.3f, 0f, 0f)));
        // A share of the lit value rather than a fixed limit, since shaded ground need not be
        // black: with lit ground at 600, the shade must stay under 450.
        Assert.True(Brightness(shaded) < Brightness(lit) * 0.75f, $"shadowed ground {shaded} should be clearly darker than lit ground {lit}");
        Assert.True(Brightness(lit) > 300, $"lit ground {lit} should be bright");
    }

    /// <summary>
    /// Reads the ground along a line that crosses the shadow's end and looks for at least one
    /// brightness that is clearly neither shade nor sun.
    /// </summary>
    [WindowFact]
    public void The_shadow_s_edge_is_filtered_into_steps_between_shade_and_sun()
    {
        Camera? camera = null;
        var pixels = Render(host => ShadowScene(host, out camera), out var h);
        using var host = h;

        // Along the ground from inside the shadow, past its far end at about 1.8, into the sun.
        var levels = new List<int>();
        // The box top's +X edge is at 0.5 and the light carries it 3 × 0.6 = 1.8 further, to about
        // 2.3, so the line starts in shade and ends in sun. A step of 0.01 is less than a pixel,
        // so no pixel on the way is skipped.
        for (float x = 1.2f; x <= 2.6f; x += 0.01f)
            levels.Add(Brightness(At(pixels, camera!.WorldToScreenPoint(new Vec3(x, 0f, 0f)))));
        int shade = levels.Min(), sun = levels.Max();
        Assert.True(sun - shade > 150, $"no shadow edge between {shade} and {sun}");
        // Keeps away from both ends by a sixth of the range, so small variations within shade or
        // sun don't count as steps: with 200 and 500, only levels between 250 and 450 do.
        int between = levels.Distinct().Count(b => b > shade + (sun - shade) / 6 && b < sun - (sun - shade) / 6);
        Assert.True(between >= 1, $"the edge steps straight from {shade} to {sun}: {string.Join(' ', levels.Distinct())}");
    }

    /// <summary>
    /// Draws a quad with a two-texel texture beside one without a texture, and checks that the
    /// first shows both texels and the second its plain colour.
    /// </summary>
    [WindowFact]
    public void A_base_map_shows_its_texels_and_a_material_without_one_its_colour()
    {
        Camera? camera = null;
        var pixels = Render(host =>
        {
            camera = AddCamera(host, new Vec3(0f, 0f, -5f), Vec3.Zero);
            // Point filtering keeps a hard border between the two texels, and clamping keeps one
            // side's colour from wrapping round to the other edge.
            var halves = new Engine.Rendering.Texture2D(2, 1, "Halves") { Filter = Engine.Rendering.TextureFilter.Point, Wrap = Engine.Rendering.TextureWrap.Clamp };
            halves.SetPixel(0, 0, Color.Red);
            halves.SetPixel(1, 0, Color.Green);
            // White leaves the texels' colours unchanged when the two are multiplied.
            var textured = Material.Unlit(Color.White);
            textured.MainTexture = halves;
            Add(host, PrimitiveType.Quad, new Vec3(-1f, 0f, 0f), textured, new Vec3(1.6f));
            Add(host, PrimitiveType.Quad, new Vec3(1.2f, 0f, 0f), Material.Unlit(Color.Blue), new Vec3(0.8f));
        }, out var h);
        using var host = h;

        // The quad spans -1.8 to -0.2 with the border between texels at -1, so -1.5 and -0.5 lie
        // well inside one half each.
        var left = At(pixels, camera!.WorldToScreenPoint(new Vec3(-1.5f, 0f, 0f)));
        var right = At(pixels, camera.WorldToScreenPoint(new Vec3(-0.5f, 0f, 0f)));
        var plain = At(pixels, camera.WorldToScreenPoint(new Vec3(1.2f, 0f, 0f)));
        // Which texel lands left depends on the quad's texture coordinates; both must show, one a side.
        bool redLeft = left.R > 200 && left.G < 60, greenLeft = left.G > 100 && left.R < 60;
        bool redRight = right.R > 200 && right.G < 60, greenRight = right.G > 100 && right.R < 60;
        Assert.True((redLeft && greenRight) || (greenLeft && redRight), $"the textured quad shows {left} and {right}");
        Assert.True(plain.B > 200 && plain.R < 60 && plain.G < 60, $"the plain quad is {plain}");
    }

    /// <summary>
    /// Checks the sky gradient and its depth together: the sky must fill the empty pixels and yet
    /// stay behind a mesh that reaches the far plane.
    /// </summary>
    [WindowFact]
    public void The_sky_fills_what_no_mesh_covers_from_its_top_colour_to_the_horizon_behind_even_the_farthest_mesh()
    {
        Camera? camera = null;
        RenderSettings? settings = null;
        var pixels = Render(host =>
        {
            camera = AddCamera(host, new Vec3(0f, 1f, 0f), new Vec3(0f, 1f, 10f));
            camera.clear = CameraClear.SkyGradient;
            // The game's clip range: depth crowds towards the far end, where the sky is drawn.
            camera.nearClipPlane = 0.05f;
            camera.farClipPlane = 200f;
            settings = host.GetSystem<RenderSystem>().Settings;
            settings.fog = false;
            // Blue and yellow share no channel, so red and blue tell directly how far a pixel lies
            // between the top colour and the horizon's.
            settings.skyTop = new Color(0f, 0f, 1f);
            settings.skyHorizon = new Color(1f, 1f, 0f);
            // With a side of 20 this cube reaches from 180 to 200, right up to the far plane. The
            // point read below is on its front face at 180, as 9.5 is the front of the near cube.
            Add(host, PrimitiveType.Cube, new Vec3(0f, 30f, 190f), Material.Unlit(Color.Red), new Vec3(20f));
            Add(host, PrimitiveType.Cube, new Vec3(-2f, 2f, 10f), Material.Unlit(Color.Green));
        }, out var h);
        using var host = h;

        var far = At(pixels, camera!.WorldToScreenPoint(new Vec3(0f, 30f, 180f)));
        var near = At(pixels, camera.WorldToScreenPoint(new Vec3(-2f, 2f, 9.5f)));
        Assert.True(far.R > 200 && far.G < 60 && far.B < 60, $"the mesh near the far plane shows {far}");
        Assert.True(near.G > 100 && near.R < 60, $"the near mesh shows {near}");
        // The horizon lies across the middle of the view: top colour at the top, half way between at a quarter.
        var top = pixels[Width - 4, 0];
        // This column is close to the right edge, clear of both cubes. Row 120 is half way from
        // the top to the horizon at row 240, so red and blue should each be near 127.
        var quarter = pixels[Width - 4, Height / 4];
        // Below the horizon the gradient stops and the horizon's yellow carries on.
        var below = pixels[Width - 4, Height * 3 / 4];
        Assert.True(top.B > 235 && top.R < 20, $"the sky's top is {top}");
        Assert.InRange(quarter.R, 100, 155);
        Assert.InRange(quarter.B, 100, 155);
        Assert.True(below.R > 235 && below.G > 235 && below.B < 20, $"below the horizon the view is {below}");
    }

    /// <summary>
    /// Lays two coins on the shadow scene's ground, one at the shaded spot and one at the lit spot,
    /// and holds both to the same limits. It uses the game's own coin material, so changing that
    /// material can fail this test.
    /// </summary>
    [WindowFact]
    public void A_coin_reads_gold_in_the_shade_as_in_the_sun()
    {
        Camera? camera = null;
        var pixels = Render(host =>
        {
            ShadowScene(host, out camera);
            foreach (float x in new[] { 1.3f, -1.3f })
                Add(host, PrimitiveType.Cylinder, new Vec3(x, 0.05f, 0f), Content.Scene.FeedbackScene.CoinMaterial, new Vec3(0.7f, 0.06f, 0.7f)).shadowCasting = ShadowCasting.Off;
        }, out var h);
        using var host = h;
        AssertGold(At(pixels, camera!.WorldToScreenPoint(new Vec3(1.3f, 0.08f, 0f))), "in the shade");
        AssertGold(At(pixels, camera.WorldToScreenPoint(new Vec3(-1.3f, 0.08f, 0f))), "in the sun");
    }

    /// <summary>Gold: a warm yellow hue, strongly coloured and bright; darker or greyer reads as brown or olive.</summary>
    private static void AssertGold(Raylib_cs.Color c, string where)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        // The usual hue formula for colours whose strongest channel is red: (255, 200, 40) gives
        // 60 × 160 / 215, about 45 degrees. Grey, black or another strongest channel gives -1,
        // which falls outside the accepted range.
        float hue = max == r && max > min ? 60f * (g - b) / (max - min) : -1f;
        // The hue test comes first, so a black pixel fails there and the division by max is not
        // reached. For (255, 200, 40) that division gives 215 / 255, about 0.84, which passes.
        Assert.True(hue is >= 35f and <= 55f && (max - min) / max > 0.7f && max > 0.6f, $"a coin {where} is {c}: not gold");
    }
}
