/*
 * Checks the icon files, the Linux menu entry and the macOS bundle against the code and project
 * they belong to. The icon tests read the kept files byte by byte, with PngWidth for headers and
 * DecodePng for pixels, and compare them with AppIcon and IconContainers. The menu tests parse the
 * entry with DesktopEntry, once as kept and once after running the install script. The bundle test
 * runs one MSBuild target on a small made-up publish folder. The paths to the kept files start
 * from RepositoryRoot, so the tests must run from somewhere below the solution file.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;
using Raylib_cs;
using ReturnFire.Desktop.Packaging;

namespace ReturnFire.Desktop.Tests;

/// <summary>
/// What the releases take from the packaging folder: icons that are the drawing the program makes,
/// containers that hold each size under the right name, a menu entry and a bundle description that
/// point at the program. Publishing all three platforms is the release script's own check.
/// </summary>
public sealed class PackagingTests
{
    /// <summary>
    /// Static fields are set in the order they are written, and each of these paths builds on the
    /// one before it; moved above its base, a path would be combined with null and the class would
    /// fail to load.
    /// </summary>
    private static readonly string ProjectFolder = Path.Combine(RepositoryRoot(), "src", "ReturnFire.Desktop");
    private static readonly string PackagingFolder = Path.Combine(ProjectFolder, "Packaging");
    private static readonly string IconFolder = Path.Combine(PackagingFolder, "Icons");
    /// <summary>
    /// Taken from the assembly itself, so renaming the program makes the menu entry and bundle
    /// tests fail until the packaging follows.
    /// </summary>
    private static readonly string ProgramName = typeof(Program).Assembly.GetName().Name!;

    /// <summary>
    /// One test case for each size in AppIcon.FileSizes, the same array that sets the expected
    /// count and order in the ico test.
    /// </summary>
    public static TheoryData<int> IconSizes() => new(AppIcon.FileSizes);

    [Theory]
    [MemberData(nameof(IconSizes))]
    public void Kept_icon_files_are_the_current_drawing_a_coin_on_a_tile_with_round_corners(int size)
    {
        // Both arrays hold four bytes a pixel in the order red, green, blue, alpha, row by row, so
        // they can be compared index by index.
        byte[] drawn = AppIcon.Draw(size);
        byte[] kept = DecodePng(File.ReadAllBytes(Path.Combine(IconFolder, IconFiles.PngName(size))), out int width);

        Assert.Equal(size, width);
        // A channel may be off by 1 without counting; a larger difference means the kept file is
        // out of date, and the failure message gives the command that draws it again.
        int differing = 0;
        for (int i = 0; i < drawn.Length; i++)
            if (Math.Abs(drawn[i] - kept[i]) > 1)
                differing++;
        Assert.True(differing == 0, $"{IconFiles.PngName(size)} differs from the drawing in {differing} channel values: run `icons {IconFolder}`");

        // Byte 3 is the alpha of the top left pixel, which the round corner leaves fully
        // transparent.
        Assert.Equal(0, drawn[3]);
        // The coin sits in the palm, a little below the middle.
        int coin = ((int)(size * 0.64f) * size + size / 2) * 4;
        // For size 16 the row is (int)10.24 = 10 and the column 8, so the pixel is 10 * 16 + 8 =
        // 168 and its bytes start at 672. It must be opaque, with much red and less blue.
        Assert.Equal(255, drawn[coin + 3]);
        Assert.True(drawn[coin] > 200 && drawn[coin + 2] < 160, $"gold in the palm, not ({drawn[coin]}, {drawn[coin + 1]}, {drawn[coin + 2]})");
    }

    [Fact]
    public void Icns_file_holds_each_size_under_its_type_and_states_its_length()
    {
        byte[] icns = File.ReadAllBytes(Path.Combine(IconFolder, IconFiles.IcnsName));

        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length after the four-letter type is big-endian and counts the whole file, its own
        // 8-byte header included.
        Assert.Equal((uint)icns.Length, BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var sizes = new List<int>();
        // Entries follow each other from byte 8: four bytes of type, four of length, then the PNG.
        // The length includes those 8 bytes, so the PNG is length - 8 long and the next entry
        // starts at at + length.
        for (int at = 8; at < icns.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            int width = PngWidth(icns.AsSpan(at + 8, length - 8));
            // The type is worked out from the width inside the PNG, so an image filed under
            // another size's type fails here.
            Assert.Equal(IconContainers.IcnsType(width).ToArray(), icns[at..(at + 4)]);
            sizes.Add(width);
            at += length;
        }
        Assert.Equal(new[] { 16, 32, 64, 128, 256 }, sizes);
    }

    [Fact]
    public void Ico_file_directory_points_at_each_png_with_256_written_as_zero()
    {
        byte[] ico = File.ReadAllBytes(Path.Combine(IconFolder, IconFiles.IcoName));

        // Type 1 marks an icon rather than a cursor; the number of images follows it, and unlike
        // icns all numbers are little-endian.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.FileSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // The directory starts after a 6-byte header with 16 bytes an image, so the second
            // entry is at byte 22. Within an entry the width is at 0, the bits per pixel at 6, the
            // PNG's length at 8 and its offset from the start of the file at 12.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.InRange(offset + length, 0, ico.Length);
            int width = PngWidth(ico.AsSpan(offset, length));
            Assert.Equal(AppIcon.FileSizes[i], width);
            // The width has a single byte, which ends at 255, so 256 is stored as 0.
            Assert.Equal(width == 256 ? 0 : width, entry[0]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
        }
    }

    [Theory]
    [InlineData(48)]
    [InlineData(0)]
    [InlineData(2048)]
    public void Icns_refuses_a_size_it_has_no_type_for(int size)
    {
        // The eight zero bytes are no PNG; the size alone has to cause the refusal, and the
        // message has to name it.
        var error = Assert.Throws<ArgumentException>(() => IconContainers.Icns(new[] { new IconContainers.SizedPng(size, new byte[8]) }));
        Assert.Contains($"{size}-pixel", error.Message);
    }

    [Fact]
    public void Menu_entry_starts_the_program_with_the_icon_the_release_ships()
    {
        var entry = DesktopEntry(File.ReadAllLines(Path.Combine(PackagingFolder, "Linux", "return-fire.desktop")));

        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Return Fire", entry["Name"]);
        Assert.Equal(ProgramName, entry["Exec"]);
        Assert.Equal("false", entry["Terminal"]);
        // Categories is a list in which each item, the last one too, ends with a semicolon.
        Assert.EndsWith(";", entry["Categories"]);
        Assert.Contains("Game;", entry["Categories"]);
        // The entry names its icon without an extension, so the project must ship a file of that
        // name with .png added.
        string project = File.ReadAllText(Path.Combine(ProjectFolder, "ReturnFire.Desktop.csproj"));
        Assert.Contains($"Link=\"{entry["Icon"]}.png\"", project);
    }

    [Fact]
    public void Installing_the_menu_entry_points_it_at_the_folder_it_was_unpacked_in()
    {
        using var release = new TempFolder();
        using var home = new TempFolder();
        // The space in the folder name is deliberate: it shows whether the script copes with paths
        // that need quoting.
        string folder = Path.Combine(release.Path, "unpacked here");
        Directory.CreateDirectory(folder);
        foreach (string name in new[] { "return-fire.desktop", "install-desktop-entry.sh" })
            File.Copy(Path.Combine(PackagingFolder, "Linux", name), Path.Combine(folder, name));

        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(folder, "install-desktop-entry.sh"));
        // Sends the installed entry to a temporary folder, so the test leaves the menu of the user
        // running it alone.
        psi.Environment["XDG_DATA_HOME"] = home.Path;
        using (var sh = Process.Start(psi)!)
        {
            string errors = sh.StandardError.ReadToEnd();
            sh.WaitForExit();
            Assert.True(sh.ExitCode == 0, errors);
        }

        var entry = DesktopEntry(File.ReadAllLines(Path.Combine(home.Path, "applications", "return-fire.desktop")));
        // Exec is a command line, so the path with a space must be in quotes; Icon is a plain path
        // and has none.
        Assert.Equal($"\"{Path.Combine(folder, ProgramName)}\"", entry["Exec"]);
        Assert.Equal(Path.Combine(folder, "return-fire.png"), entry["Icon"]);
        Assert.Equal("Return Fire", entry["Name"]);
    }

    [Fact]
    public void Publishing_for_macos_makes_a_bundle_whose_description_names_the_build_version()
    {
        using var publish = new TempFolder();
        // The target only has to move files, so a text file under the program's name and one
        // content file replace a real publish.
        File.WriteAllText(publish.File(ProgramName), "program");
        Directory.CreateDirectory(publish.File("content"));
        File.WriteAllText(Path.Combine(publish.Path, "content", "catalogue.json"), "{}");

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Runs the bundle target by name with a version unlike a real one, so that 4.5.6 in the
        // description can only have come from the build property.
        foreach (string a in new[] { "msbuild", Path.Combine(ProjectFolder, "ReturnFire.Desktop.csproj"), "-nologo", "-t:MakeMacAppBundle",
            "-p:RuntimeIdentifier=osx-arm64", "-p:Version=4.5.6", $"-p:PublishDir={publish.Path}/" })
            psi.ArgumentList.Add(a);
        using (var build = Process.Start(psi)!)
        {
            string output = build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            Assert.True(build.ExitCode == 0, output);
        }

        string contents = Path.Combine(publish.Path, "ReturnFire.app", "Contents");
        var plist = XDocument.Load(Path.Combine(contents, "Info.plist"));
        // A plist dict is a flat run of key and value elements in turn, so a value is the element
        // right after its key. Value expects the key to be present.
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        string Value(string key) => keys[keys.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;
        Assert.Equal("4.5.6", Value("CFBundleShortVersionString"));
        Assert.Equal("4.5.6", Value("CFBundleVersion"));
        Assert.Equal("Return Fire", Value("CFBundleName"));
        Assert.Equal(ProgramName, Value("CFBundleExecutable"));
        Assert.True(File.Exists(Path.Combine(contents, "Resources", Value("CFBundleIconFile"))));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", ProgramName)));
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "content", "catalogue.json")));
        // The loose files must have been moved into the bundle, not copied: nothing else may
        // remain beside it.
        Assert.Equal(new[] { "ReturnFire.app" }, Directory.GetFileSystemEntries(publish.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Reads a desktop file strictly: the first line must be the group header and each later line
    /// key=value, so a blank line or a remark fails the test, as does a repeated key. The split is
    /// at the first equals sign, so a value may contain more of them.
    /// </summary>
    private static Dictionary<string, string> DesktopEntry(string[] lines)
    {
        Assert.Equal("[Desktop Entry]", lines[0]);
        var entry = new Dictionary<string, string>();
        foreach (string line in lines[1..])
        {
            int equals = line.IndexOf('=');
            Assert.True(equals > 0, $"not a key=value line: {line}");
            Assert.True(entry.TryAdd(line[..equals], line[(equals + 1)..]), $"{line[..equals]} twice");
        }
        return entry;
    }

    /// <summary>
    /// Reads the width without decoding: after the 8-byte signature come the first chunk's length
    /// and type, 4 bytes each, which puts the big-endian width at byte 16.
    /// </summary>
    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        return (int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
    }

    /// <summary>
    /// Decodes through Raylib and copies pixel by pixel into the layout AppIcon.Draw uses. The
    /// image lives in native memory that the garbage collector does not free, hence the finally.
    /// </summary>
    private static byte[] DecodePng(byte[] png, out int width)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            width = image.Width;
            var rgba = new byte[image.Width * image.Height * 4];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    int i = (y * image.Width + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            }
            return rgba;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one that holds the solution file, and
    /// throws once it has passed the root of the drive.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ReturnFire.sln")))
                return dir.FullName;
        throw new InvalidOperationException($"no ReturnFire.sln above {AppContext.BaseDirectory}");
    }
}
