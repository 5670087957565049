/*
 * Checks the pixels of the built-in shape sprites and the validation done when sprites come from
 * files or raw bytes. The pixel tests read RGBA data directly, four bytes per pixel in rows, with
 * alpha as the fourth byte. File tests write tiny files to a temporary folder that goes away with
 * the test.
 */
using ReturnFire.Engine.Tests.Storage;
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// Walks the enum up to `Count`, so a shape inserted before `Count` is tested without a change
    /// here, provided the values stay consecutive.
    /// </summary>
    public static TheoryData<UiShape> Shapes()
    {
        var data = new TheoryData<UiShape>();
        for (var s = UiShape.Rectangle; s < UiShape.Count; s++)
            data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_has_an_edge_inside_its_texture_and_white_where_it_is_clear(UiShape shape)
    {
        var sprite = Sprite.ForShape(shape);
        var px = sprite.Pixels;
        Assert.Equal(sprite.Width * sprite.Height * 4, px.Length);
        int opaque = 0, clear = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] == 255)
                opaque++;
            if (px[i + 3] == 0)
            {
                clear++;
                // Filtering blends neighbouring pixels, so a dark colour under clear ones could
                // show at the edge. The check reads the first channel alone.
                Assert.Equal(255, px[i]);
            }
        }
        // The limits below are a twentieth from either end: for 4096 pixels, between 204 and 3892
        // must be fully clear.
        int total = px.Length / 4;
        if (shape == UiShape.Rectangle)
        {
            Assert.Equal(total, opaque);
            return;
        }
        // A sign error in a distance function fills the whole square or leaves it empty.
        Assert.InRange(clear, total / 20, total - total / 20);
        int centreAlpha = px[((sprite.Height / 2) * sprite.Width + sprite.Width / 2) * 4 + 3];
        int cornerAlpha = px[3];
        // The vignette is the reverse of the other shapes: clear in the middle and nearly opaque
        // in the corners.
        if (shape == UiShape.Vignette)
        {
            Assert.Equal(0, centreAlpha);
            Assert.InRange(cornerAlpha, 230, 255);
            return;
        }
        Assert.Equal(0, cornerAlpha);
        Assert.True(centreAlpha > 0 || shape == UiShape.Ring, $"{shape} is empty in the middle");
    }

    [Fact]
    public void The_circle_is_solid_to_one_pixel_of_its_edge_so_it_can_round_corners()
    {
        var circle = Sprite.ForShape(UiShape.RoundedRectangle);
        Assert.Same(Sprite.ForShape(UiShape.Circle), circle);
        var px = circle.Pixels;
        int w = circle.Width, mid = w / 2;
        // Column 2 must be opaque and column 0 clear, which leaves column 1 for the soft edge.
        Assert.Equal(255, px[(mid * w + 2) * 4 + 3]);        // just inside the left edge, on the middle row
        Assert.Equal(0, px[(mid * w) * 4 + 3]);              // the edge pixel itself is clear
    }

    [Fact]
    public void File_sprites_read_their_size_from_the_png_header_and_reject_anything_else()
    {
        using var folder = new TempFolder();
        string png = Path.Combine(folder.Path, "icon.png");
        var header = new byte[33];
        // The PNG signature, then the IHDR length and name, then width and height as big-endian
        // numbers: 0, 0, 1, 2 is 256 + 2 = 258. The remaining bytes stay zero.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 2, 0, 0, 0, 96 }.CopyTo(header, 0);
        File.WriteAllBytes(png, header);
        var sprite = Sprite.FromFile(png, new Vec4(10f));
        Assert.Equal((258, 96), (sprite.Width, sprite.Height));
        Assert.Equal("icon", sprite.Name);
        // Loading reads the size without decoding any pixels.
        Assert.True(sprite.Pixels.IsEmpty);

        string text = Path.Combine(folder.Path, "notes.png");
        File.WriteAllText(text, "not a picture at all, just words");
        Assert.Contains("not a PNG", Assert.Throws<InvalidDataException>(() => Sprite.FromFile(text)).Message);
        Assert.Throws<FileNotFoundException>(() => Sprite.FromFile(Path.Combine(folder.Path, "missing.png")));
        // 200 and 100 each fit a width of 258, but together they need 300.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.FromFile(png, new Vec4(200f, 0f, 100f, 0f)));
    }

    /// <summary>
    /// The byte count must be width × height × 4, here 64. Opposite borders add up: 2 + 2 fits in 4
    /// pixels, 2.5 + 2.5 does not. NaN fails every ordered comparison, so a plain range check could
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 64, 0f, true)]
    [InlineData(4, 4, 63, 0f, false)]       // one byte short
    [InlineData(0, 4, 0, 0f, false)]
    [InlineData(4, 4, 64, 2f, true)]        // a border of 2 on each side fills a 4 pixel sprite exactly
    [InlineData(4, 4, 64, 2.5f, false)]
    [InlineData(4, 4, 64, float.NaN, false)]
    [InlineData(4, 4, 64, -1f, false)]
    public void Pixel_sprites_check_their_size_and_border(int w, int h, int bytes, float border, bool ok)
    {
        var rgba = new byte[bytes];
        if (ok)
            Assert.Equal(border > 0f, Sprite.FromPixels("s", w, h, rgba, new Vec4(border)).HasBorder);
        else
            Assert.ThrowsAny<ArgumentException>(() => Sprite.FromPixels("s", w, h, rgba, new Vec4(border)));
    }
}
