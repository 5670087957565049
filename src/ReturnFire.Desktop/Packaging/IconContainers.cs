using System.Buffers.Binary;

namespace ReturnFire.Desktop.Packaging;

/// <summary>
/// The two container formats the packaged icons need, both holding PNG images as they are: the
/// macOS icon file (<c>.icns</c>) and the Windows one (<c>.ico</c>).
/// </summary>
public static class IconContainers
{
    /// <summary>A square PNG image and its width in pixels.</summary>
    public readonly record struct SizedPng(int Size, byte[] Png);

    /// <summary>
    /// An <c>.icns</c> file: "icns" and the file's length, then per image a four-letter type that
    /// names its size, the entry's length (its eight header bytes included) and the PNG. Big-endian.
    /// </summary>
    /// <exception cref="ArgumentException">A size the format has no PNG type for.</exception>
    public static byte[] Icns(IReadOnlyList<SizedPng> images)
    {
        int length = 8;
        for (int i = 0; i < images.Count; i++)
            length += 8 + images[i].Png.Length;
        var file = new byte[length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)length);
        int at = 8;
        for (int i = 0; i < images.Count; i++)
        {
            IcnsType(images[i].Size).CopyTo(file.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + images[i].Png.Length));
            images[i].Png.CopyTo(file, at + 8);
            at += 8 + images[i].Png.Length;
        }
        return file;
    }

    /// <summary>The ICNS type of a PNG entry of that width.</summary>
    public static ReadOnlySpan<byte> IcnsType(int size) => size switch
    {
        16 => "icp4"u8,
        32 => "icp5"u8,
        64 => "icp6"u8,
        128 => "ic07"u8,
        256 => "ic08"u8,
        512 => "ic09"u8,
        1024 => "ic10"u8,
        _ => throw new ArgumentException($"an .icns file holds no {size}-pixel PNG; sizes 16, 32, 64, 128, 256, 512 and 1024 have a type", nameof(size)),
    };

    /// <summary>
    /// An <c>.ico</c> file: a six-byte header (reserved 0, type 1, count), a sixteen-byte entry per
    /// image (width and height with 0 meaning 256, colours, reserved, planes 1, 32 bits a pixel,
    /// the PNG's length and offset), then the PNGs. Little-endian.
    /// </summary>
    /// <exception cref="ArgumentException">A size outside 1 to 256.</exception>
    public static byte[] Ico(IReadOnlyList<SizedPng> images)
    {
        int at = 6 + 16 * images.Count;
        int length = at;
        for (int i = 0; i < images.Count; i++)
            length += images[i].Png.Length;
        var file = new byte[length];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            int size = images[i].Size;
            if (size is < 1 or > 256)
                throw new ArgumentException($"an .ico file holds images of 1 to 256 pixels, not {size}", nameof(images));
            var entry = file.AsSpan(6 + 16 * i, 16);
            entry[0] = (byte)(size & 0xFF);
            entry[1] = (byte)(size & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)at);
            images[i].Png.CopyTo(file, at);
            at += images[i].Png.Length;
        }
        return file;
    }
}
