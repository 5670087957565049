using System.Globalization;
using System.IO.Enumeration;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Levels;

/// <summary>
/// The level operations a designer runs from the command line (<c>levels build|check|lengths|map</c>; <c>prove</c>, which starts the program again, lives beside it).
/// Each returns the process exit code: 0 done, 1 a content problem (its message on the error
/// writer), 2 a wrong use.
/// </summary>
public static class LevelTools
{
    public const string Usage = """
        usage: levels build FILE     lay out the modules of a level file, build its path and set its
                                     gateways, and save them in the file once they pass the check
               levels check [DIR]    check the catalogue and every level of the content folder
                                     (default: the --content folder, else the one beside the program)
               levels lengths FILE   print the way length of each module of a level file
               levels map FILE --out PNG
                                     draw a level seen from above: path, modules, groups,
                                     doors, jumps, props and barrels
               levels prove [--seeds A..B] [--jobs N] [--seconds S]
                                     the bot plays every level of the catalogue under each seed
                                     (default 1..8), N processes at once (default one per core),
                                     each run bounded by S seconds of game time (default 900)
        """;

    /// <param name="contentFolder">The folder <c>check</c> reads when the arguments name none;
    /// null: <see cref="ContentLibrary.DefaultFolder"/>, as the game does.</param>
    /// <param name="mapOut">The picture <c>map</c> draws when the arguments do not end with <c>--out PNG</c>
    /// (the option given elsewhere on the command line).</param>
    /// <param name="hasGlyph">Whether the renderer bakes a character of the fonts, for the strings' check; null: any the fonts hold.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string? contentFolder = null, string? mapOut = null, Func<char, bool>? hasGlyph = null)
    {
        string? verb = args.Count > 0 ? args[0] : null;
        switch (verb)
        {
            case "build" when args.Count == 2:
                return Build(args[1], output, error);
            case "lengths" when args.Count == 2:
                return Lengths(args[1], output, error);
            case "map" when args.Count == 4 && args[2] == "--out":
                return Map(args[1], args[3], output, error);
            case "map" when args.Count == 2 && mapOut is not null:
                return Map(args[1], mapOut, output, error);
            case "check" when args.Count <= 2:
                return Check(args.Count == 2 ? args[1] : contentFolder ?? ContentLibrary.DefaultFolder, output, error, hasGlyph);
            default:
                error.WriteLine(verb is null or "build" or "lengths" or "check" or "map" ? "levels: wrong number of arguments" : $"levels: unknown operation \"{verb}\"");
                error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>
    /// Runs `levels build`'s three operations on the level built from <paramref name="file"/>
    /// (<see cref="Kob_Level.ArrangeModules"/>, which ends by building the path, and
    /// <see cref="Kob_Level.UpdateAccessibilities"/>) and rewrites the file with the saved path and
    /// the gateways, keeping every other field, once the result passes the check; whatever else needs
    /// the designer's hand (a jump that lands off the path, an enemy in a wall) is reported instead,
    /// and the file is left untouched.
    /// </summary>
    public static int Build(string file, TextWriter output, TextWriter error)
    {
        try
        {
            string full = Path.GetFullPath(file);
            var level = LevelFileReader.Read(full, file);
            float length = LayOut(level);
            // The file is rewritten only once the built level passes, so a failed build leaves the
            // designer's file exactly as it was.
            string json = LevelFileWriter.ToJson(level);
            var written = ReadBackBuilt(level, json);
            var warnings = LevelCheck.Check(written);
            WriteInPlace(full, json);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{file}: {level.Modules.Count} modules, {level.Path!.Points.Count} path points, {length:0.0} m of path ({length / level.PlayerSpeed:0} s of walking at {level.PlayerSpeed:0.##} m/s), saved"));
            foreach (string warning in warnings)
                output.WriteLine("warning: " + warning);
            return 0;
        }
        catch (ContentError e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Lays out the modules of <paramref name="level"/> in a host of its own
    /// (<see cref="Kob_Level.ArrangeModules"/>, which ends by building the path, and
    /// <see cref="Kob_Level.UpdateAccessibilities"/>) and stores the path and the gateways in it;
    /// every other field stays as it was. Returns the path's length, metres.
    /// </summary>
    /// <exception cref="ContentError">The level cannot be built (a prop of an unknown kind).</exception>
    public static float LayOut(LevelFile level)
    {
        using var built = new HeadlessLevel(level);
        var kob = built.Level;
        kob.ArrangeModules();
        kob.UpdateAccessibilities();
        var path = new SavedPath();
        for (int i = 0; i < kob.splinePoints.Count; i++)
            path.Points.Add(kob.splinePoints[i].Position);
        path.ModulesStartPointID.AddRange(kob.modulesStartPointID);
        level.Path = path;
        for (int i = 0; i < kob.modules.Length; i++)
            level.Modules[i].Accessibility = (ModuleAccess)kob.modules[i].accessibility;
        return kob.spline!.Length;
    }

    /// <summary>
    /// Reads <paramref name="json"/>, the text a level just laid out is saved as, as <c>check</c> and
    /// the game will read it: the reader's bounds (a path point past ten kilometres) hold for a built
    /// path as for a written one. A path the reader refuses is a failed build.
    /// </summary>
    public static LevelFile ReadBackBuilt(LevelFile level, string json)
    {
        try
        {
            var written = LevelFileReader.Parse(level.Source, json);
            written.FullPath = level.FullPath;
            return written;
        }
        catch (ContentError e) when (IsPathField(e.Field))
        {
            throw new ContentError(e.File, e.Field, e.Problem + " once built: the course reaches beyond what a level file may hold, so the file was left as it was");
        }
    }

    /// <summary>Whether a reader's field lies in the saved path (<c>path</c>, <c>path.points[3]</c>).</summary>
    public static bool IsPathField(string field) =>
        field == "path" || field.StartsWith("path.", StringComparison.Ordinal);

    /// <summary>
    /// Checks the catalogue and every level it names, and every other level file under
    /// <c>levels/</c> too (they ship with the game even when no chapter plays them yet); prints a
    /// summary, or the first problem.
    /// </summary>
    public static int Check(string contentFolder, TextWriter output, TextWriter error, Func<char, bool>? hasGlyph = null)
    {
        try
        {
            var library = ContentLibrary.Load(contentFolder);
            var unlisted = new List<string>();
            var warnings = new List<string>(library.Warnings);
            string levelsFolder = Path.Combine(library.Folder, "levels");
            if (Directory.Exists(levelsFolder))
            {
                var listed = new HashSet<string>(library.Catalogue.Chapters.SelectMany(c => c.Levels).Select(l => Path.GetFullPath(Path.Combine(library.Folder, l.File))));
                foreach (string full in LevelFilesUnder(levelsFolder))
                {
                    if (listed.Contains(full))
                        continue;
                    string source = Path.GetRelativePath(library.Folder, full).Replace('\\', '/');
                    warnings.AddRange(LevelCheck.Check(LevelFileReader.Read(full, source)));
                    unlisted.Add(source);
                }
            }
            int entries = 0, looping = 0, modules = 0, groups = 0, enemies = 0, props = 0, barrels = 0;
            foreach (var chapter in library.Catalogue.Chapters)
            {
                entries += chapter.Levels.Count;
                looping += chapter.Levels.Count(l => l.Looped);
            }
            foreach (var level in library.Levels)
            {
                modules += level.Modules.Count;
                groups += level.Groups.Count;
                enemies += level.Groups.Sum(g => g.Enemies.Count);
                props += level.Props.Count;
                barrels += level.Barrels.Count;
            }
            // A key a language lacks shows the English text to that language's players: refused.
            var strings = Scene.StringsCheck.Check(library.Strings, library.Folder, hasGlyph);
            if (strings.Errors.Count > 0)
            {
                foreach (string problem in strings.Errors)
                    error.WriteLine(problem);
                return 1;
            }
            warnings.AddRange(strings.Warnings);
            output.WriteLine($"content is fine: {library.Catalogue.Chapters.Count} chapters, {entries} levels ({looping} looping), {modules} modules, {groups} groups of {enemies} enemies, {props} props, {barrels} barrels, {library.Strings.Languages.Count} languages of {library.Strings.TextsOf(library.Strings.ReferenceLanguage).Count} texts");
            foreach (string warning in warnings)
                output.WriteLine("warning: " + warning);
            if (unlisted.Count > 0)
                output.WriteLine($"not in the catalogue (checked all the same): {string.Join(", ", unlisted)}");
            return 0;
        }
        catch (ContentError e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Every .json file under <paramref name="folder"/>, in name order, without going into linked
    /// folders: one may lead outside the content folder, or back into itself for ever.
    /// </summary>
    private static List<string> LevelFilesUnder(string folder)
    {
        var files = new FileSystemEnumerable<string>(folder, static (ref FileSystemEntry e) => e.ToFullPath(), new EnumerationOptions { RecurseSubdirectories = true })
        {
            ShouldIncludePredicate = static (ref FileSystemEntry e) => !e.IsDirectory && e.FileName.EndsWith(".json", StringComparison.Ordinal),
            ShouldRecursePredicate = static (ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        var list = files.ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Prints "name length" for each module, the lengths as <see cref="ModuleLengthWriter"/> writes them.</summary>
    public static int Lengths(string file, TextWriter output, TextWriter error)
    {
        try
        {
            var level = LevelFileReader.Read(Path.GetFullPath(file), file);
            using var built = new HeadlessLevel(level);
            var host = built.Host;
            var holder = host.CreateObject("Module Lengths");
            for (int i = 0; i < level.Modules.Count; i++)
                host.CreateObject($"Length {i}", holder.Transform).AddComponent(new WorldText { fontSize = 0.8f });
            var writer = host.CreateObject("Module Length Writer").AddComponent(new ModuleLengthWriter { textsHolder = holder.Transform });
            writer.UpdateModulesLengths();
            for (int i = 0; i < writer.modules.Count; i++)
                output.WriteLine($"{writer.modules[i].Name} {writer.texts[i].Text}");
            return 0;
        }
        catch (ContentError e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Draws the level of <paramref name="file"/> from above into the PNG <paramref name="outFile"/>.</summary>
    public static int Map(string file, string outFile, TextWriter output, TextWriter error)
    {
        try
        {
            var level = LevelFileReader.Read(Path.GetFullPath(file), file);
            var image = LevelMap.Draw(level);
            try
            {
                RegularFile.Write(outFile, image.ToPng());
            }
            catch (IOException e)
            {
                throw new ContentError(outFile, "", e.Message);
            }
            output.WriteLine($"{file}: map of {image.Width} x {image.Height} pixels written to {outFile}");
            return 0;
        }
        catch (ContentError e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>Writes beside the file and moves over it, so an interrupted write never leaves half a level.</summary>
    private static void WriteInPlace(string path, string text)
    {
        try
        {
            RegularFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (IOException e)
        {
            throw new ContentError(path, "", e.Message);
        }
    }
}
