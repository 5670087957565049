using Raylib_cs;

namespace ReturnFire.Desktop.Packaging;

/// <summary>
/// The icon in every form the releases ship, and on the window. The files are made by the program
/// (<c>icons DIR</c>, a command for whoever prepares a release) and kept beside this code, so a
/// release build needs no drawing step.
/// </summary>
internal static unsafe class IconFiles
{
    public const string Word = "icons";
    public const string IcnsName = "ReturnFire.icns";
    public const string IcoName = "ReturnFire.ico";

    public static string PngName(int size) => $"icon-{size}.png";

    /// <summary><c>icons DIR</c>: writes the PNGs, the .icns and the .ico into DIR.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 1)
        {
            errors.WriteLine($"error: {Word} takes one folder to write the icon files into");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(args[0]);
            var sized = new List<IconContainers.SizedPng>();
            foreach (int size in AppIcon.FileSizes)
            {
                var png = Png(AppIcon.Draw(size), size);
                sized.Add(new IconContainers.SizedPng(size, png));
                Engine.Storage.RegularFile.Write(Path.Combine(args[0], PngName(size)), png);
            }
            Engine.Storage.RegularFile.Write(Path.Combine(args[0], IcoName), IconContainers.Ico(sized));
            sized.RemoveAll(static s => s.Size == 48);
            Engine.Storage.RegularFile.Write(Path.Combine(args[0], IcnsName), IconContainers.Icns(sized));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: {args[0]}: {e.Message}");
            return 1;
        }
        output.WriteLine($"icon files written to {args[0]}");
        return 0;
    }

    /// <summary>Encodes straight-alpha RGBA rows as a PNG.</summary>
    public static byte[] Png(byte[] rgba, int size)
    {
        fixed (byte* data = rgba)
            return PngBytes.Of(ImageOver(data, size));
    }

    /// <summary>Gives the open window the game's icon (the title bar and the taskbar show it).</summary>
    public static void SetOnWindow()
    {
        var rgba = AppIcon.Draw(AppIcon.WindowSize);
        // The window system copies the pixels, so they need to live only through the call.
        fixed (byte* data = rgba)
            Raylib.SetWindowIcon(ImageOver(data, AppIcon.WindowSize));
    }

    private static Image ImageOver(byte* data, int size) => new()
    {
        Data = data,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
