namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// The mipmaps of an RGBA picture made on the processor, every level down to 1 × 1 one after
/// another in one buffer, as GL takes them. A software GL driver makes mipmaps through its
/// rasteriser, several milliseconds a texture (a fifth of a second for the UI's textures at
/// start-up), and compiles its code for that on the first texture it does it for, tens of
/// milliseconds more; the same two-by-two averages cost a fraction of a millisecond here.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels of a full chain for a <paramref name="width"/> × <paramref name="height"/>
    /// picture: each halves both sides (rounding down, never below 1) until both are 1.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of the whole chain: every level's width × height × 4.</summary>
    public static int ByteCount(int width, int height)
    {
        int bytes = width * height * 4;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            bytes += width * height * 4;
        }
        return bytes;
    }

    /// <summary>The picture (<paramref name="width"/> × <paramref name="height"/>, 4 bytes a pixel,
    /// rows in order) followed by each smaller level. A texel of a level is the rounded mean of the
    /// two by two texels above it; where a side of odd length halves, its last row or column is
    /// left out of the level below, as GL's sizes do.</summary>
    public static byte[] Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var chain = new byte[ByteCount(width, height)];
        Build(rgba, width, height, chain);
        return chain;
    }

    /// <summary>As <see cref="Build(ReadOnlySpan{byte}, int, int)"/>, into the first
    /// <see cref="ByteCount"/> bytes of <paramref name="chain"/> (a pooled buffer, say).</summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not a {width} × {height} RGBA picture.", nameof(rgba));
        if (chain.Length < ByteCount(width, height))
            throw new ArgumentException($"{chain.Length} bytes cannot hold the {ByteCount(width, height)} of a {width} × {height} picture's mipmaps.", nameof(chain));
        rgba.CopyTo(chain);
        int from = 0;
        int to = width * height * 4;
        while (width > 1 || height > 1)
        {
            int w = Math.Max(1, width / 2);
            int h = Math.Max(1, height / 2);
            Halve(chain.Slice(from, width * height * 4), width, height, chain.Slice(to, w * h * 4), w, h);
            from = to;
            to += w * h * 4;
            width = w;
            height = h;
        }
    }

    private static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int w, int h)
    {
        // A side of 1 stays 1: its one texel is read twice, so the mean is over the other side alone.
        int dx = width > 1 ? 1 : 0;
        int dy = height > 1 ? 1 : 0;
        for (int y = 0; y < h; y++)
        {
            int row0 = (2 * y) * width;
            int row1 = (2 * y + dy) * width;
            for (int x = 0; x < w; x++)
            {
                int a = (row0 + 2 * x) * 4;
                int b = (row0 + 2 * x + dx) * 4;
                int c = (row1 + 2 * x) * 4;
                int d = (row1 + 2 * x + dx) * 4;
                int t = (y * w + x) * 4;
                for (int ch = 0; ch < 4; ch++)
                    target[t + ch] = (byte)((source[a + ch] + source[b + ch] + source[c + ch] + source[d + ch] + 2) >> 2);
            }
        }
    }
}
