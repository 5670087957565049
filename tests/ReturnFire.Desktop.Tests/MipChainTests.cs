/*
 * Checks MipChain, which builds a texture's smaller levels on the processor, first by its numbers
 * and then by eye. MipChainTests needs no window: it compares level counts, byte counts and exact
 * texel means. MipChainWindowTests draws a shape twice in one window, once with mipmaps made by
 * the GL driver and once through UiTextures or GpuResources, and AssertDrawnAlike compares the two
 * halves of the screen. WithWindow must surround all of that, since textures exist only while the
 * window's GL context does.
 */
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Desktop.UI;
using ReturnFire.Engine.UI;

namespace ReturnFire.Desktop.Tests;

/// <summary>UI textures take their mipmaps from the processor instead of the GL driver: the chain
/// must have GL's level sizes, and must look like the driver's when drawn small.</summary>
public sealed class MipChainTests
{
    /// <summary>
    /// A texel takes 4 bytes and a side that has reached 1 stays there. So 5 × 3 goes to 2 × 1 and
    /// then 1 × 1: 60 + 8 + 4 = 72 bytes in 3 levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(2, 2, 2, 16 + 4)]
    [InlineData(4, 1, 3, 16 + 8 + 4)]
    [InlineData(5, 3, 3, 60 + 8 + 4)]
    [InlineData(512, 512, 10, 4 * (512 * 512 + 256 * 256 + 128 * 128 + 64 * 64 + 32 * 32 + 16 * 16 + 8 * 8 + 4 * 4 + 2 * 2 + 1))]
    public void Every_level_halves_each_side_rounding_down_until_both_are_1(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        Assert.Equal(bytes, MipChain.ByteCount(width, height));
        Assert.Equal(bytes, MipChain.Build(new byte[width * height * 4], width, height).Length);
    }

    [Fact]
    public void A_level_holds_the_rounded_means_of_the_texels_above_it()
    {
        byte[] square =
        {
            0, 10, 255, 255,   1, 20, 255, 0,
            2, 30, 0, 255,     2, 41, 0, 0,
        };
        var chain = MipChain.Build(square, 2, 2);
        // The chain starts with the full-size picture unchanged, here 4 texels of 4 bytes; the
        // smaller levels follow without gaps.
        Assert.Equal(square, chain[..16]);
        // (0+1+2+2)/4 = 1.25, (10+20+30+41)/4 = 25.25, 127.5 and 127.5 round up.
        Assert.Equal(new byte[] { 1, 25, 128, 128 }, chain[16..]);

        // A row of three: its last texel is left out of the 1 × 1 level, as GL's sizes leave it.
        byte[] row = { 100, 0, 0, 0,   200, 0, 0, 0,   7, 0, 0, 0 };
        // The mean is (100 + 200) / 2 = 150; counting the 7 as well would give about 102. The
        // first 12 bytes are the row itself.
        Assert.Equal(new byte[] { 150, 0, 0, 0 }, MipChain.Build(row, 3, 1)[12..]);
    }

    [Fact]
    public void Pixels_that_are_not_the_size_given_are_refused_with_both_in_the_message()
    {
        // A 2 × 2 picture needs 16 bytes.
        var e = Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[12], 2, 2));
        Assert.Contains("12 bytes", e.Message);
        Assert.Contains("2 × 2", e.Message);
    }
}

[Collection(WindowCollection.Name)]
public sealed class MipChainWindowTests
{
    /// <summary>
    /// The side of each half of the window: the driver's picture is drawn from x = 0, the other
    /// from x = 64.
    /// </summary>
    private const int Size = 64;

    [WindowFact]
    public void A_shape_drawn_small_looks_the_same_with_the_processor_s_mipmaps_as_with_the_driver_s()
    {
        var sprite = Sprite.ForShape(UiShape.Star);
        WithWindow(() =>
        {
            using var textures = new UiTextures(static _ => { });
            AssertDrawnAlike(UploadWithDriversMipmaps(sprite), textures.Get(sprite));
        });
    }

    [WindowFact]
    public void A_scene_texture_drawn_small_looks_the_same_with_the_processor_s_mipmaps_as_with_the_driver_s()
    {
        var sprite = Sprite.ForShape(UiShape.Heart);
        var scene = new Engine.Rendering.Texture2D(sprite.Width, sprite.Height, "Heart");
        var pixels = sprite.Pixels;
        for (int i = 0; i < sprite.Width * sprite.Height; i++)
            scene.Pixels[i] = new Engine.Rendering.Color32(pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]);
        WithWindow(() =>
        {
            using var resources = new GpuResources();
            uint id = resources.Get(scene);
            // Wraps the GL texture in raylib's struct so that DrawTexturePro can take it. The
            // texture still belongs to resources, so it is not unloaded through this struct.
            var own = new Texture2D { Id = id, Width = sprite.Width, Height = sprite.Height, Mipmaps = MipChain.LevelCount(sprite.Width, sprite.Height), Format = PixelFormat.UncompressedR8G8B8A8 };
            // The scene's textures blend within a level and pick the nearest level.
            var driver = UploadWithDriversMipmaps(sprite);
            // Replaces the trilinear filter set at upload. With different filters the pictures
            // would differ even if their mipmaps were equal.
            Rlgl.TextureParameters(driver.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
            AssertDrawnAlike(driver, own);
        });
    }

    private static void WithWindow(Action test)
    {
        Assert.True(WindowApp.OpenWindow(Size * 2, Size, "Mipmaps"), "the window did not open");
        try
        {
            test();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws both at 48 pixels (a 256-texel picture samples between its third and fourth
    /// levels there) side by side and compares them; unloads <paramref name="driver"/>.</summary>
    private static void AssertDrawnAlike(Texture2D driver, Texture2D own)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, driver.Width, driver.Height);
        Raylib.DrawTexturePro(driver, source, new Rectangle(0, 0, 48, 48), default, 0, Raylib_cs.Color.White);
        Raylib.DrawTexturePro(own, source, new Rectangle(Size, 0, 48, 48), default, 0, Raylib_cs.Color.White);
        // Raylib gathers draw calls into a batch. They must be sent before the screen is read, or
        // the image would lack them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        int worst = 0;
        long lit = 0;
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                var a = Raylib.GetImageColor(image, x, y);
                var b = Raylib.GetImageColor(image, Size + x, y);
                // Keeps the largest difference found in any one colour channel of any pixel.
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                lit += a.R;
            }
        // Everything is released before the assertions, so a failing comparison leaves no image or
        // texture behind.
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Raylib.UnloadTexture(driver);
        // Two black squares would match perfectly, so the red channel must average more than 20 of
        // 255 over the 48 × 48 pixels first.
        Assert.True(lit > 48 * 48 * 20, "the shape was not drawn");
        // Allows 3 steps of 255, as the driver and the processor may round their means
        // differently.
        Assert.InRange(worst, 0, 3);
    }

    private static Texture2D UploadWithDriversMipmaps(Sprite sprite)
    {
        var image = Raylib.GenImageColor(sprite.Width, sprite.Height, Raylib_cs.Color.Blank);
        var pixels = sprite.Pixels;
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++)
            {
                int i = (y * sprite.Width + x) * 4;
                Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // The mipmaps must exist before the filter is set: raylib falls back from trilinear when a
        // texture has only one level. Passing by ref lets it record the new level count.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
