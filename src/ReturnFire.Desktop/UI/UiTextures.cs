using Raylib_cs;
using ReturnFire.Engine.UI;

namespace ReturnFire.Desktop.UI;

/// <summary>
/// One GPU texture per sprite, made the first time the sprite is drawn and kept until disposal.
/// Needs an open window.
/// </summary>
internal sealed class UiTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> log;

    public UiTextures(Action<string> log) => this.log = log;

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var texture))
            return texture;
        texture = sprite.FilePath is not null ? LoadFile(sprite) : Upload(sprite);
        if (Raylib.IsTextureValid(texture))
        {
            // Mipmaps keep small corners and icons smooth; clamping keeps edge texels from
            // bleeding in from the opposite side.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        textures[sprite] = texture;
        return texture;
    }

    private Texture2D LoadFile(Sprite sprite)
    {
        var texture = Raylib.LoadTexture(sprite.FilePath!);
        if (!Raylib.IsTextureValid(texture))
        {
            log($"The sprite file {sprite.FilePath} could not be loaded; it is drawn plain white.");
            return Upload(Sprite.ForShape(UiShape.Rectangle));
        }
        return texture;
    }

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        var pixels = sprite.Pixels;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (Raylib.IsTextureValid(texture))
                Raylib.UnloadTexture(texture);
        }
        textures.Clear();
    }
}
