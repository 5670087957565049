using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using UiText = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Desktop.UI;

/// <summary>
/// Draws the UI over whatever is on screen: every switched-on root canvas in sort order, each
/// canvas's graphics in hierarchy order, clipped to the game view inside the letterbox bars.
/// It only reads what the UI pass of the frame left (rectangles, matrices, group alphas); it
/// allocates nothing per frame once every sprite has its texture and every text its layout.
/// Needs an open window; call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the 3D.
/// </summary>
public sealed class UiRenderer : IDisposable, Rendering.IOverlayDrawer, Rendering.IFrameUploader
{
    private readonly FontLibrary fonts;
    private readonly bool ownsFonts;
    private readonly UiTextures textures;
    private readonly UiTextDrawer texts;
    private readonly UiMesh mesh = new();

    public UiRenderer(FontLibrary fonts, Action<string> log, bool ownsFonts = false)
    {
        this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        this.ownsFonts = ownsFonts;
        textures = new UiTextures(log);
        texts = new UiTextDrawer(fonts);
    }

    /// <summary>A renderer with its own fonts from the <c>content/fonts</c> folder beside the program.</summary>
    public static UiRenderer Create(Action<string> log)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        return new UiRenderer(FontLibrary.Load(folder, log), log, ownsFonts: true);
    }

    /// <summary>
    /// Rasterises the built-in shapes on a background thread (they are drawn into pixels on first
    /// use, long enough each to show as a stall), so that <see cref="PrepareTextures"/> finds them made.
    /// </summary>
    public static Task RasterizeShapesAsync() => Task.Run(static () =>
    {
        for (int s = 0; s < (int)UiShape.Count; s++)
            _ = Sprite.ForShape((UiShape)s).Pixels;
    });

    /// <summary>
    /// Makes the textures of every built-in shape, of every graphic in the host's scenes, shown
    /// or not, and of the sprites the UI was told it will show later, before the first frame: a panel
    /// that opens later (the win screen, a lesson, the pause menu, the menu's chapter pictures) would
    /// otherwise build its textures, mipmaps and all, in the frame it first appears. Sprites made
    /// later still get their textures when first drawn.
    /// </summary>
    public void PrepareTextures(EngineHost host)
    {
        for (int s = 0; s < (int)UiShape.Count; s++)
            textures.Get(Sprite.ForShape((UiShape)s));
        if (host.FindSystem<UISystem>() is { } ui)
        {
            var prepared = ui.PreparedSprites;
            for (int i = 0; i < prepared.Count; i++)
                textures.Get(prepared[i]);
        }
        var graphics = new List<Graphic>();
        host.FindObjectsOfType(graphics, Inactive.Include);
        for (int i = 0; i < graphics.Count; i++)
        {
            if (graphics[i].MeshSprite is Sprite sprite)
                textures.Get(sprite);
        }
    }

    /// <summary>Makes the textures of the sprites this frame's UI pass will draw that have none yet
    /// (a sprite made in play), before the window shows the last frame.</summary>
    void Rendering.IFrameUploader.UploadFrame(EngineHost host)
    {
        var ui = host.FindSystem<UISystem>();
        if (ui is null)
            return;
        var canvases = ui.DrawOrder;
        for (int c = 0; c < canvases.Length; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var graphic = list[i];
                if ((graphic.DrawColor.A > 0f || graphic is UiParticles) && graphic.MeshSprite is Sprite sprite)
                    textures.Get(sprite);
            }
        }
    }

    /// <summary>Draws a sprite in each of the UI's blend modes at the window's corner (for the
    /// driver's warm-up before the first frame; the caller clears what it drew).</summary>
    internal void DrawEveryBlendMode()
    {
        var texture = textures.Get(Sprite.ForShape(UiShape.Circle));
        Raylib.DrawTexture(texture, 0, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexture(texture, 0, 0, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Draws the host's UI as its last UI pass laid it out, in window pixels, clipped to the
    /// view; nothing when it has no canvas.</summary>
    public void Draw(EngineHost host)
    {
        var screen = host.Screen;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(screen.ViewX, screen.ViewY, screen.Width, screen.Height);
        DrawCanvases(host, new Vec2(screen.ViewX, screen.ViewY));
        Raylib.EndScissorMode();
    }

    /// <summary>As an overlay of the window: the window has already moved the origin to the view and clipped to it.</summary>
    public void DrawOverlay(in Rendering.OverlayContext context) => DrawCanvases(context.Host, Vec2.Zero);

    private void DrawCanvases(EngineHost host, Vec2 offset)
    {
        var ui = host.FindSystem<UISystem>();
        if (ui is null)
            return;

        // UI quads may be mirrored by negative scales or flipped by turns about X and Y.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        bool additive = false;
        var canvases = ui.DrawOrder;
        for (int c = 0; c < canvases.Length; c++)
        {
            var canvas = canvases[c];
            float scale = canvas.ScaleFactor;
            var list = canvas.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var graphic = list[i];
                if (graphic.DrawColor.A <= 0f && graphic is not UiParticles)
                    continue;
                bool wantAdditive = graphic is UiParticles { additive: true };
                if (wantAdditive != additive)
                {
                    if (wantAdditive)
                        Raylib.BeginBlendMode(BlendMode.Additive);
                    else
                        Raylib.EndBlendMode();
                    additive = wantAdditive;
                }
                if (graphic is UiText text)
                    texts.Draw(text, scale, offset);
                else
                    DrawMesh(graphic, offset);
            }
        }
        if (additive)
            Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        texts.EndFrame();
    }

    private void DrawMesh(Graphic graphic, Vec2 offset)
    {
        mesh.Clear();
        graphic.FillMesh(mesh);
        var vertices = mesh.Vertices;
        if (vertices.IsEmpty)
            return;
        var sprite = graphic.MeshSprite;
        uint textureId = sprite is null ? Rlgl.GetTextureIdDefault() : textures.Get(sprite).Id;
        // Triangles go out as quads with the last corner repeated: the batch stays in the mode
        // that glyphs use (a mode change would also drop the texture), as raylib's own shapes do.
        Rlgl.CheckRenderBatchLimit(vertices.Length / 3 * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            Vertex(vertices[i], offset);
            Vertex(vertices[i + 1], offset);
            Vertex(vertices[i + 2], offset);
            Vertex(vertices[i + 2], offset);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UiVertex v, Vec2 offset)
    {
        var c = UiTextDrawer.ToRaylib(v.Color, 1f);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X + offset.X, v.Position.Y + offset.Y);
    }

    public void Dispose()
    {
        textures.Dispose();
        if (ownsFonts)
            fonts.Dispose();
    }
}
