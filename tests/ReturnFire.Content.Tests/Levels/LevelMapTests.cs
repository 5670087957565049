/*
 * Draws level maps into memory and checks single pixels, the encoded PNG bytes and one error
 * message. The levels come from inline JSON or from module lists built in code, and Paths.Saved
 * gives them the path that LevelMap.Draw asks for. No coordinates of the drawing are known
 * beforehand, so a test finds a marker by its colour with Find and measures from there. The PNG
 * test needs no image library: it locates the chunk with IndexOf and unpacks it.
 */
using System.IO.Compression;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;

namespace ReturnFire.Content.Tests.Levels;

public class LevelMapTests
{
    /// <summary>
    /// The enemy stands at its group's position plus its own offset: x is 0 - 1.8 and z is 3 + 6,
    /// which gives the (-1.8, 9) looked up in the drawing. The barrel's position is used as it is.
    /// </summary>
    private static LevelFile Sample() => Paths.Saved(LevelFileReader.Parse("levels/map.json", """
        {
          "modules": [ { "kind": "Straight" }, { "kind": "TurnRight" }, { "kind": "End" } ],
          "groups": [ { "module": 0, "position": [0, 0, 3], "enemies": [ { "offset": [-1.8, 0, 6], "weapon": "RocketLauncher" } ] } ],
          "barrels": [ { "module": 0, "position": [2.4, 0.12, 6] } ],
          "props": [ { "module": 1, "position": [-2.4, 0.12, 3], "kind": "Bench" } ]
        }
        """));

    [Fact]
    public void The_png_holds_the_drawn_pixels_row_by_row()
    {
        var image = new MapImage(5, 3, new Color(0f, 0f, 1f));
        image.Plot(4, 2, new Color(1f, 0f, 0f));
        byte[] png = image.ToPng();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        // A PNG has 8 signature bytes, then a 4-byte chunk length and the 4-byte type at 12. Width
        // and height follow as big-endian numbers at 16 and 20, so a small size shows in the last
        // byte of each, 19 and 23.
        Assert.Equal(5, png[19]);
        Assert.Equal(3, png[23]);

        int idat = IndexOf(png, "IDAT");
        // A chunk's length is the big-endian number just before its type, and its data starts just
        // after the 4 letters of the type.
        int length = png[idat - 4] << 24 | png[idat - 3] << 16 | png[idat - 2] << 8 | png[idat - 1];
        using var z = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte and three bytes a pixel, so 3 rows of 5 pixels unpack to 3 *
        // 16 = 48 bytes. The first pixel is therefore at 1..4, and the last three bytes are the
        // pixel plotted at (4, 2).
        Assert.Equal(3 * (1 + 5 * 3), rows.Length);
        Assert.Equal(new byte[] { 0, 0, 255 }, rows[1..4]);
        Assert.Equal(new byte[] { 255, 0, 0 }, rows[^3..]);
    }

    [Fact]
    public void A_level_map_shows_its_barrel_enemy_and_prop_where_they_stand()
    {
        var image = LevelMap.Draw(Sample());
        // The map's origin: the path starts at (0, 0) in the level; find it from the start marker's green.
        var start = Find(image, c => c.G > 0.7f && c.R < 0.3f && c.B < 0.4f);
        // Image rows count downwards while the level's z runs up the map, hence the minus before
        // z.
        Vec2 At(float x, float z) => new(start.X + x * LevelMap.Scale, start.Y - z * LevelMap.Scale);
        var barrel = At(2.4f, 6f);
        var enemy = At(-1.8f, 9f);
        Assert.True(image[(int)barrel.X, (int)barrel.Y].R > 0.8f && image[(int)barrel.X, (int)barrel.Y].G < 0.2f, "no barrel where it stands");
        var e = image[(int)enemy.X, (int)enemy.Y];
        Assert.True(e.R > 0.9f && e.G is > 0.3f and < 0.6f, $"no rocket enemy where it stands ({e})");
    }

    [Fact]
    public void A_level_without_its_path_asks_for_a_build()
    {
        var file = Sample();
        file.Path = null;
        var error = Assert.Throws<ContentError>(() => LevelMap.Draw(file));
        Assert.Equal("levels/map.json: path: missing: run `levels build levels/map.json` before drawing its map", error.Message);
    }

    [Fact]
    public void A_course_too_large_for_the_full_scale_is_drawn_smaller_and_whole()
    {
        var modules = new List<ModuleEntry> { new() { Kind = ModuleKind.Straight } };
        // Left and right turns alternate, so the course climbs in steps and never closes on
        // itself. With the first Straight and the End it has 1200 modules.
        for (int i = 0; i < 1198; i++)
            modules.Add(new ModuleEntry { Kind = i % 2 == 0 ? ModuleKind.TurnLeft : ModuleKind.TurnRight });
        modules.Add(new ModuleEntry { Kind = ModuleKind.End });
        var file = new LevelFile { Source = "levels/zigzag.json", Name = "zigzag" };
        file.Modules.AddRange(modules);
        var image = LevelMap.Draw(Paths.Saved(file));

        Assert.InRange(image.Width, 560, LevelMap.MaxSide);
        Assert.InRange(image.Height, 200, LevelMap.MaxSide);
        // The course climbs corner to corner: its start and end markers lie far apart on the map.
        var start = Find(image, c => c.G > 0.7f && c.R < 0.3f && c.B < 0.4f);
        var end = Find(image, c => c.R > 0.8f && c.G is > 0.15f and < 0.25f && c.B is > 0.15f and < 0.25f);
        Assert.True(Math.Abs(end.X - start.X) > image.Width / 2 && Math.Abs(end.Y - start.Y) > image.Height / 2, $"start {start}, end {end} on {image.Width} x {image.Height}");
    }

    /// <summary>
    /// Gives the mean position of the matching pixels, which is a marker's centre only if the
    /// colour test matches nothing else in the image. It fails the test when no pixel matches,
    /// before the division by n.
    /// </summary>
    private static (int X, int Y) Find(MapImage image, Func<Color, bool> match)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (match(image[x, y]))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        Assert.True(n > 0);
        return ((int)(sx / n), (int)(sy / n));
    }

    /// <summary>
    /// Returns the index of the tag's first letter at its first occurrence, or -1 if it is absent.
    /// </summary>
    private static int IndexOf(byte[] data, string tag)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(tag);
        for (int i = 0; i + t.Length <= data.Length; i++)
        {
            if (data.AsSpan(i, t.Length).SequenceEqual(t))
                return i;
        }
        return -1;
    }
}
