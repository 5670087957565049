/*
 * Publishes the desktop project into a temporary folder and checks that its licence is there and
 * that its notices name the components shipped with it. ReleaseComponents gathers those names from
 * the published dependency file, the runtime configuration and the fonts folder, leaving out the
 * game's own libraries. ComponentOf reduces a runtime pack's name to its framework, so that
 * self-contained and framework-dependent releases are held to the same notice.
 */
using System.Text.Json;

namespace ReturnFire.Desktop.Tests;

/// <summary>A release folder carries the game's terms and names every component it ships.</summary>
public class ReleaseNoticesTests
{
    [Fact]
    public void A_published_folder_holds_the_licence_and_notices_naming_every_package_framework_and_font_it_ships()
    {
        // With --no-build, publish takes the output of an earlier build, so the configuration
        // passed must be the one that was built.
        using var release = new TempFolder();
        // The build these tests run on already exists, so publishing it copies files and compiles nothing.
        var (code, output) = SourceTree.Run("dotnet", "publish", SourceTree.DesktopProject, "--no-build",
            "-c", SourceTree.Configuration, "-o", release.Path);
        Assert.True(code == 0, output);

        Assert.True(File.Exists(release.File("LICENSE")), "the release has no LICENSE");
        Assert.Contains("All rights reserved", File.ReadAllText(release.File("LICENSE")));
        string notices = File.ReadAllText(release.File("THIRD-PARTY-NOTICES.txt"));

        // The four names below prove that the scan finds packages, the framework and fonts;
        // without them an empty list would pass the check on the notices.
        var shipped = ReleaseComponents.Of(release.Path);
        Assert.Contains("Jitter2", shipped);
        Assert.Contains("Raylib-cs", shipped);
        Assert.Contains("Microsoft.NETCore.App", shipped);
        Assert.Contains("Lato-Bold.ttf", shipped);
        var unnamed = shipped.Where(name => !notices.Contains(name, StringComparison.Ordinal)).ToList();
        Assert.True(unnamed.Count == 0, "not named in THIRD-PARTY-NOTICES.txt: " + string.Join(", ", unnamed));
    }

    [Theory]
    [InlineData("runtimepack.Microsoft.NETCore.App.Runtime.linux-x64", "Microsoft.NETCore.App")]
    [InlineData("runtimepack.Microsoft.NETCore.App.Runtime.win-x64", "Microsoft.NETCore.App")]
    [InlineData("Raylib-cs", "Raylib-cs")]
    public void A_self_contained_runtime_pack_counts_as_its_framework(string library, string component)
    {
        Assert.Equal(component, ReleaseComponents.ComponentOf(library));
    }
}

/// <summary>What a release folder ships that is not the game's own: the packages and runtime of its
/// dependency file, the frameworks it runs on, and the font files of its content.</summary>
internal static class ReleaseComponents
{
    private const string OwnPrefix = "ReturnFire.";

    public static List<string> Of(string folder)
    {
        // The set drops repeats, as when a runtime pack and the runtime configuration both give
        // Microsoft.NETCore.App, and ordinal order keeps the failure message stable.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        using (var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "ReturnFire.Desktop.deps.json"))))
        {
            foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
            {
                // Library keys have the form name/version, and only the part before the slash is
                // kept, so a notice need not change with a version.
                string name = library.Name[..library.Name.IndexOf('/')];
                if (!name.StartsWith(OwnPrefix, StringComparison.Ordinal))
                    names.Add(ComponentOf(name));
            }
        }
        using (var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "ReturnFire.Desktop.runtimeconfig.json"))))
        {
            // A single framework is listed under framework, several under frameworks, and those
            // bundled into a self-contained release under includedFrameworks. Any of them may be
            // absent, so each is tried.
            var options = config.RootElement.GetProperty("runtimeOptions");
            if (options.TryGetProperty("framework", out var framework))
                names.Add(framework.GetProperty("name").GetString()!);
            if (options.TryGetProperty("frameworks", out var frameworks))
            {
                foreach (var f in frameworks.EnumerateArray())
                    names.Add(f.GetProperty("name").GetString()!);
            }
            if (options.TryGetProperty("includedFrameworks", out var included))
            {
                foreach (var f in included.EnumerateArray())
                    names.Add(f.GetProperty("name").GetString()!);
            }
        }
        foreach (string font in Directory.EnumerateFiles(Path.Combine(folder, "content", "fonts")))
        {
            // Only the extension is lowered for the comparison; the name is added in its own case,
            // which the notices must match. Other files beside the fonts are passed over.
            string extension = Path.GetExtension(font).ToLowerInvariant();
            if (extension is ".ttf" or ".otf" or ".woff" or ".woff2")
                names.Add(Path.GetFileName(font));
        }
        return names.ToList();
    }

    /// <summary>A self-contained release lists the runtime as its platform pack
    /// (<c>runtimepack.Microsoft.NETCore.App.Runtime.linux-x64</c>): that is the framework itself.</summary>
    public static string ComponentOf(string library)
    {
        const string pack = "runtimepack.";
        if (!library.StartsWith(pack, StringComparison.Ordinal))
            return library;
        // For runtimepack.Microsoft.NETCore.App.Runtime.linux-x64, dropping the 12-character
        // prefix leaves Microsoft.NETCore.App.Runtime.linux-x64. There .Runtime. starts at index
        // 21, and the 21 characters before it are Microsoft.NETCore.App. A pack without that
        // marker keeps its whole remaining name.
        string rest = library[pack.Length..];
        int runtime = rest.IndexOf(".Runtime.", StringComparison.Ordinal);
        return runtime < 0 ? rest : rest[..runtime];
    }
}
