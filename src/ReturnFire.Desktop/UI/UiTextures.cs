using System.Buffers;
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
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
        // Mipmaps keep small corners and icons smooth; clamping keeps edge texels from bleeding in
        // from the opposite side.
        texture = sprite.FilePath is not null ? LoadFile(sprite) : Upload(sprite);
        if (Raylib.IsTextureValid(texture))
        {
            if (texture.Mipmaps == 1)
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

    /// <summary>The sprite's pixels with their mipmaps, made here rather than by the driver (<see cref="MipChain"/>).</summary>
    private static unsafe Texture2D Upload(Sprite sprite)
    {
        var chain = ArrayPool<byte>.Shared.Rent(MipChain.ByteCount(sprite.Width, sprite.Height));
        try
        {
            MipChain.Build(sprite.Pixels, sprite.Width, sprite.Height, chain);
            fixed (byte* data = chain)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = MipChain.LevelCount(sprite.Width, sprite.Height),
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                return Raylib.LoadTextureFromImage(image);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chain);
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
