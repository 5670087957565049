/*
 * Runs the level tools' command line in process and checks the exit code, the output and the error
 * text of check, build, map and lengths. Tests that change content work on a ContentCopy or a
 * temporary file, usually by editing one piece of text with ReplaceLast, and then call Run. The
 * exit codes form a contract: 0 for success, 1 for a problem in the content or the target, 2 for
 * wrong usage. Several tests also compare the file before and after, because a build that fails
 * must leave it as it was.
 */
using System.Text.RegularExpressions;
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class LevelToolsTests
{
    /// <summary>
    /// Gives the tool two string writers in place of the console, so a test can tell what went to
    /// the output from what went to the error stream.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelTools.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var (code, output, error) = Run("check");
        Assert.Equal("", error);
        Assert.Equal(0, code);
        // Only the chapters and the languages are pinned to a number. The other counts may be
        // anything, so adding levels or props does not break this test.
        Assert.Matches(@"^content is fine: 4 chapters, \d+ levels \(\d+ looping\), \d+ modules, \d+ groups of \d+ enemies, \d+ props, \d+ barrels, 2 languages of \d+ texts\n?$", output.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Each row holds a file, the text to find, its replacement and the start of the expected
    /// error. The edit hits the last occurrence of the text, and the indices in the message follow
    /// from that: the last \"offset\": [1, 0, 9] of level02 is the one in groups[2].enemies[3].
    /// Messages that go on with computed values or parser details are cut off before them.
    /// </summary>
    public static TheoryData<string, string, string, string> Breakages => new()
    {
        {
            "levels/level03.json", "{ \"kind\": \"End\"", "{ \"kind\": \"Straight\"",
            "levels/level03.json: modules[7].kind: the last module must be an End module, not Straight"
        },
        {
            "levels/level02.json", "\"groups\": [", "\"groups\" [",
            "levels/level02.json: not valid JSON (line "
        },
        {
            "levels/level04.json", "{ \"kind\": \"TurnRight\"", "{ \"kind\": \"TurnLeft\"",
            "levels/level04.json: path: does not match the modules any more (point "
        },
        {
            "levels/level06.json", "\"modulesStartPointID\": [0, ", "\"modulesStartPointID\": [1, ",
            "levels/level06.json: path: does not match the modules any more (modulesStartPointID is [1, "
        },
        {
            "levels/level02.json", "\"offset\": [1, 0, 9]", "\"offset\": [1, 0, 1e39]",
            "levels/level02.json: groups[2].enemies[3].offset[2]: 1e39 is beyond the range"
        },
        {
            "levels/level02.json", "\"position\": [0, 0, 3]", "\"position\": [0, 0, -1e308]",
            "levels/level02.json: groups[2].position[2]: -1e308 is beyond the range"
        },
        {
            "levels/level02.json", "\"offset\": [1, 0, 9]", "\"offset\": [3e38, 0, 9]",
            "levels/level02.json: groups[2].enemies[3].offset[0]: 3E+38 is out of range (-10000 to 10000)"
        },
        {
            "levels/level02.json", "{ \"offset\": [1, 0, 9], \"weapon\": \"RocketLauncher\", \"life\": 100 }",
            "{ \"offset\": [1, 0, 9] }, { \"offset\": [3, 0, 9] }, { \"offset\": [-3, 0, 9] }",
            "levels/level02.json: groups[2].enemies: has 6 enemies; a group holds at most 5"
        },
        {
            "levels/level02.json", "\"offset\": [1, 0, 9]", "\"offset\": [0.5, 0, 0.6]",
            "levels/level02.json: groups[2].enemies[3].offset: the enemy at "
        },
        {
            "levels/level02.json", "\"life\": 100 }", "\"life\": 100, \"life\": 5 }",
            "levels/level02.json: groups[2].enemies[3].life: given twice"
        },
        {
            "catalogue.json", "\"file\": \"levels/level02.json\"", "\"file\": \"../levels/level02.json\"",
            "catalogue.json: chapters[0].levels[1].file: \"../levels/level02.json\" must not contain empty, \".\" or \"..\" parts"
        },
        {
            "catalogue.json", "\"icon\": \"market\"", "\"icon\": \"bazaar\"",
            "catalogue.json: chapters[2].icon: \"bazaar\" is not a chapter picture: use one of town, harbour, market, rooftops"
        },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_copy_fails_with_the_file_the_field_and_the_problem(string file, string find, string replace, string expected)
    {
        using var copy = new ContentCopy();
        copy.Edit(file, text => ReplaceLast(text, find, replace));
        var (code, output, error) = Run("check", copy.Folder);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith(expected, error);
        // One break must give one line of error, so a single mistake may not set off a string of
        // follow-up messages.
        Assert.Single(error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void Level_files_no_chapter_plays_are_checked_and_named()
    {
        using var copy = new ContentCopy();
        // The copy is a valid level that the catalogue does not mention, so the check must still
        // pass and only name it.
        File.Copy(copy.PathOf("levels/level01.json"), copy.PathOf("levels/draft.json"));
        var (code, output, _) = Run("check", copy.Folder);
        Assert.Equal(0, code);
        Assert.Contains("not in the catalogue (checked all the same): levels/draft.json", output);

        // Breaking the same unlisted file shows that it is really checked and not just listed: the
        // exit code turns to 1.
        copy.Edit("levels/draft.json", text => ReplaceLast(text, "{ \"kind\": \"End\"", "{ \"kind\": \"Platform\""));
        var (broken, _, error) = Run("check", copy.Folder);
        Assert.Equal(1, broken);
        Assert.StartsWith("levels/draft.json: modules[6].kind: the last module must be an End module", error);
    }

    [UnixFact]
    public void A_linked_folder_under_levels_is_not_followed()
    {
        using var copy = new ContentCopy();
        // One link leads out of the levels (to the catalogue and settings), one back into them for ever.
        Directory.CreateSymbolicLink(copy.PathOf("levels/up"), "..");
        Directory.CreateSymbolicLink(copy.PathOf("levels/self"), ".");
        var (code, output, error) = Run("check", copy.Folder);
        Assert.True(code == 0, error);
        // Files reached through either link would have paths the catalogue does not know, and
        // would be reported here.
        Assert.DoesNotContain("not in the catalogue", output);
    }

    [Fact]
    public void A_stale_path_says_how_to_rebuild_it()
    {
        using var copy = new ContentCopy();
        // Turning the last right turn to the left moves the modules after it, while the saved path
        // still describes the old course.
        copy.Edit("levels/level04.json", text => ReplaceLast(text, "{ \"kind\": \"TurnRight\"", "{ \"kind\": \"TurnLeft\""));
        var (_, _, error) = Run("check", copy.Folder);
        // The test's folder lies outside the current one: the command names the file in full.
        Assert.Contains($"run `levels build {copy.PathOf("levels/level04.json")}` to rebuild it", error);
    }

    [Fact]
    public void A_level_without_a_path_is_sent_to_the_build()
    {
        using var copy = new ContentCopy();
        var level = LevelFileReader.Read(copy.PathOf("levels/level01.json"), "levels/level01.json");
        // The level is read, loses its path and is written back, so the missing path is the only
        // thing the check can object to.
        level.Path = null;
        File.WriteAllText(copy.PathOf("levels/level01.json"), LevelFileWriter.ToJson(level));
        var (code, _, error) = Run("check", copy.Folder);
        Assert.Equal(1, code);
        Assert.StartsWith($"levels/level01.json: path: missing: run `levels build {copy.PathOf("levels/level01.json")}`", error);
    }

    /// <summary>
    /// The build has to work out again both the path and each module's accessibility. The result is
    /// compared as text with the shipped file, so the writer's layout and number format count as
    /// well as the values. A change to LevelFileWriter's formatting fails here until the shipped
    /// levels are written anew.
    /// </summary>
    [Theory]
    [InlineData("level03.json")]
    [InlineData("level04.json")]
    [InlineData("level08.json")]
    public void Building_a_level_stripped_of_its_path_and_gateways_gives_back_the_shipped_file(string name)
    {
        using var copy = new ContentCopy();
        string path = copy.PathOf("levels/" + name);
        string shipped = File.ReadAllText(path);
        var level = LevelFileReader.Parse(name, shipped);
        level.Path = null;
        // Accessibility is cleared on each module, or the build could pass by keeping the values
        // already in the file.
        foreach (var m in level.Modules)
            m.Accessibility = null;
        File.WriteAllText(path, LevelFileWriter.ToJson(level));

        var (code, output, error) = Run("build", path);
        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Contains($"{level.Modules.Count} modules, ", output);
        Assert.Equal(shipped, File.ReadAllText(path));

        // Building again changes nothing.
        Assert.Equal(0, Run("build", path).Code);
        Assert.Equal(shipped, File.ReadAllText(path));
    }

    [Fact]
    public void Building_a_broken_file_reports_it_and_leaves_it_alone()
    {
        using var copy = new ContentCopy();
        // The text where a number belongs stops the build at reading, before there is anything to
        // write.
        copy.Edit("levels/level05.json", text => ReplaceLast(text, "\"playerSpeed\": 3.6", "\"playerSpeed\": \"brisk\""));
        string before = File.ReadAllText(copy.PathOf("levels/level05.json"));
        var (code, output, error) = Run("build", copy.PathOf("levels/level05.json"));
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("level05.json: playerSpeed: must be a number", error);
        Assert.Equal(before, File.ReadAllText(copy.PathOf("levels/level05.json")));
    }

    /// <summary>
    /// The two cases are a line comment on a line of its own and a block comment between a field's
    /// name and its value.
    /// </summary>
    [Theory]
    [InlineData("\"playerSpeed\": 3.6", "// brisk, for the tutorial\n  \"playerSpeed\": 3.6")]
    [InlineData("\"playerSpeed\": 3.6", "\"playerSpeed\": /* brisk */ 3.6")]
    public void Build_and_check_refuse_a_comment_it_would_lose_and_leave_the_file_alone(string find, string replace)
    {
        using var copy = new ContentCopy();
        copy.Edit("levels/level05.json", text => ReplaceLast(text, find, replace));
        string before = File.ReadAllText(copy.PathOf("levels/level05.json"));
        // The expected line is one more than the number of line breaks before the first slash in
        // the file. This holds only while level05 has no slash ahead of the inserted comment, for
        // example in a text.
        int line = 1 + before[..before.IndexOf("/", StringComparison.Ordinal)].Count(c => c == '\n');

        var (code, output, error) = Run("build", copy.PathOf("levels/level05.json"));
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains($"level05.json: line {line}: comments are not kept by levels build; remove them or keep notes in a 'notes' field", error);
        Assert.Equal(before, File.ReadAllText(copy.PathOf("levels/level05.json")));

        // The check refuses the comment too, so such a file is noticed before anyone builds it.
        var (checkCode, _, checkError) = Run("check", copy.Folder);
        Assert.Equal(1, checkCode);
        Assert.StartsWith("levels/level05.json: line", checkError);
    }

    [Fact]
    public void Notes_survive_a_build_and_a_slash_inside_a_text_is_no_comment()
    {
        using var copy = new ContentCopy();
        // The note holds both a double slash and quotes, which are escaped in the JSON. A search
        // for comments that ignored texts, or that took an escaped quote for the end of one, would
        // refuse this file.
        const string notes = "tutorial pace // keep it slow \"on purpose\"";
        var level = LevelFileReader.Read(copy.PathOf("levels/level01.json"), "levels/level01.json");
        level.Notes = notes;
        // Without a path in the file, the one found afterwards must come from the build.
        level.Path = null;
        File.WriteAllText(copy.PathOf("levels/level01.json"), LevelFileWriter.ToJson(level));

        var (code, _, error) = Run("build", copy.PathOf("levels/level01.json"));
        Assert.True(code == 0, error);
        var built = LevelFileReader.Read(copy.PathOf("levels/level01.json"), "levels/level01.json");
        Assert.Equal(notes, built.Notes);
        Assert.NotNull(built.Path);
    }

    [Fact]
    public void Building_a_level_that_fails_the_check_reports_what_needs_the_designer_and_leaves_the_file_alone()
    {
        using var copy = new ContentCopy();
        string path = copy.PathOf("levels/level03.json");
        // 0.9 is a valid number but puts the end of the jump in the wrong place on the path. The
        // build reports it, with the fraction at which the path does pass the landing point, and
        // does not choose a value itself.
        copy.Edit("levels/level03.json", text => Regex.Replace(text, "\"jumpEndPointPercent\": [0-9.]+", "\"jumpEndPointPercent\": 0.9"));
        // The End module also loses its accessibility, which a build can fill in by itself. The
        // file would therefore change if the build saved before checking.
        copy.Edit("levels/level03.json", text => ReplaceLast(text, "{ \"kind\": \"End\", \"accessibility\": \"Entry\" }", "{ \"kind\": \"End\" }"));
        string before = File.ReadAllText(path);
        var (code, output, error) = Run("build", path);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Matches(@"jumpFields\[0\]\.jumpEndPointPercent: the walk resumes [0-9.]+ m from the landing point; the path passes the landing point at 0\.\d+", error);
        Assert.Equal(before, File.ReadAllText(path));
    }

    [Fact]
    public void Building_a_course_longer_than_a_level_file_may_hold_saves_nothing_and_says_why()
    {
        string path = Path.Combine(Path.GetTempPath(), $"rf-long-{Guid.NewGuid():N}.json");
        // 2999 straights of 12 m run far beyond the limit of 10000. Modules end at 833 * 12 = 9996
        // and 834 * 12 = 10008, so the first point out of range lies only a few metres past the
        // limit, which is why the pattern below looks for 1000 and one more digit.
        string modules = string.Concat(Enumerable.Repeat("{ \"kind\": \"Straight\" }, ", 2999));
        string before = $$"""
            { "modules": [ {{modules}}{ "kind": "End" } ],
              "groups": [ { "module": 1, "position": [0, 0, 2], "enemies": [ { "offset": [-1.6, 0, 6] } ] } ] }
            """;
        File.WriteAllText(path, before);
        try
        {
            var (code, output, error) = Run("build", path);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Matches(@": path\.points\[\d+\]\[2\]: 1000\d is out of range \(-10000 to 10000\) once built: ", error);
            Assert.Equal(before, File.ReadAllText(path));
            // Nothing staged beside it either.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("pipe", "is not a regular file (a pipe, a device or a socket): nothing was written")]
    [InlineData("folder", "is a folder, not a file: nothing was written")]
    [InlineData("device", "is not a regular file (a pipe, a device or a socket): nothing was written")]
    public async Task A_map_goes_only_into_a_regular_file(string kind, string why)
    {
        // Pipes and /dev/null need a Unix system. On others the test returns at once and counts as
        // passed, not as skipped.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        string folder = Path.Combine(Path.GetTempPath(), $"rf-map-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            // The device is the system's own /dev/null, outside the temporary folder. The pipe and
            // the folder are made inside it under the name of the map.
            string target = kind == "device" ? "/dev/null" : Path.Combine(folder, "map.png");
            if (kind == "pipe")
                Assert.Equal(0, Fifo.Make(target));
            if (kind == "folder")
                Directory.CreateDirectory(target);
            string level = Path.Combine(ContentLibrary.DefaultFolder, "levels", "level01.json");
            // A write that waits on the pipe for ever times out and fails the test.
            var (code, output, error) = await Task.Run(() => Run("map", level, "--out", target)).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Equal($"{target}: {why}", error.TrimEnd());
            // The pipe or folder made above must be the only entry left, and for the device there
            // must be none. Anything more would be a file the tool left behind.
            Assert.Equal(kind == "device" ? 0 : 1, Directory.GetFileSystemEntries(folder).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Lengths_lists_every_module_with_two_decimals()
    {
        var (code, output, error) = Run("lengths", Path.Combine(ContentLibrary.DefaultFolder, "levels", "level01.json"));
        Assert.Equal("", error);
        Assert.Equal(0, code);
        // Straight 12 m; a quarter turn of radius 8 as four chords; a ramp rising 3 m over 8 m between 2 m flats; the end's 8 m.
        string turn = (4f * 2f * 8f * MathF.Sin(MathF.PI / 16f)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        // The ramp is two halves, each 4 m along and 1.5 m up, so each is the root of 16 + 2.25,
        // about 4.27 m; with the 4 m of flats that makes 12.54. The turn's four chords of 2 * 8 *
        // sin(11.25°) add up to 12.49, a little under the arc's 12.57.
        string slope = (4f + 2f * MathF.Sqrt(16f + 2.25f)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            new[] { "00 Straight 12.00", "01 Straight 12.00", $"02 TurnRight {turn}", "03 Straight 12.00", $"04 SlopeUp {slope}", "05 Straight 12.00", "06 End 8.00" },
            output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// The cases cover no operation at all, too few files, too many files and an unknown operation.
    /// The usage text must come with each, on the error stream.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "wrong number of arguments")]
    [InlineData(new[] { "build" }, "wrong number of arguments")]
    [InlineData(new[] { "lengths", "a.json", "b.json" }, "wrong number of arguments")]
    [InlineData(new[] { "tidy" }, "unknown operation \"tidy\"")]
    public void A_wrong_use_prints_the_usage_and_exits_2(string[] args, string expected)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(expected, error);
        Assert.Contains("usage: levels build FILE", error);
    }

    [Fact]
    public void A_missing_file_or_folder_is_a_content_error()
    {
        Assert.Equal(1, Run("build", Path.Combine(Path.GetTempPath(), "no-such-level.json")).Code);
        // The random name makes sure that the folder does not exist.
        var (code, _, error) = Run("check", Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid().ToString("N")));
        Assert.Equal(1, code);
        Assert.Contains("the content folder does not exist", error);
    }

    /// <summary>
    /// Replaces the last occurrence only and leaves earlier ones alone. It fails the test if the
    /// text is missing: otherwise a change to the shipped content would turn an edit into nothing,
    /// and the test would run on an unbroken file.
    /// </summary>
    private static string ReplaceLast(string text, string find, string replace)
    {
        int at = text.LastIndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"\"{find}\" is not in the file");
        return text[..at] + replace + text[(at + find.Length)..];
    }
}
