/*
 * Loads the whole content through ContentLibrary.Load after spoiling one file, and compares the
 * one error line that comes out. Each test makes its own ContentCopy, damages a file in it by
 * path, and passes the copy to LoadError, which runs the load under a time limit. The attributes
 * after the test class skip tests where the system or the user makes them meaningless, and Fifo
 * supplies the native calls for making a pipe and recognising root.
 */
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

/// <summary>
/// Whatever stands where a content file belongs, loading the content stops with one line naming
/// the file, and never waits or runs out of memory.
/// </summary>
public class ContentFileTests
{
    /// <summary>The three kinds of content file, as the messages name them.</summary>
    public static TheoryData<string> ContentFiles => new() { "settings.json", "catalogue.json", "levels/level01.json" };

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void A_folder_in_place_of_a_file_is_named_as_one(string file)
    {
        using var copy = new ContentCopy();
        File.Delete(copy.PathOf(file));
        Directory.CreateDirectory(copy.PathOf(file));
        // A folder in a level's place is met while the catalogue entry naming it is checked, so
        // the message carries the catalogue's field. The other two files are reported under their
        // own names.
        string expected = file.StartsWith("levels/", StringComparison.Ordinal)
            ? $"catalogue.json: chapters[0].levels[0].file: names a folder, not a level file: {file}"
            : $"{file}: is a folder, not a file";
        Assert.Equal(expected, LoadError(copy));
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void A_pipe_or_a_link_to_an_endless_device_is_refused_without_opening_it(string file)
    {
        // Elsewhere the case returns early and counts as passed, because mkfifo and /dev/zero are
        // Unix things.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var copy = new ContentCopy();
        File.Delete(copy.PathOf(file));
        // Opening a pipe for reading blocks until a writer appears, and none ever does here, so a
        // load that opened it would run into LoadError's time limit.
        Assert.Equal(0, Fifo.Make(copy.PathOf(file)));
        Assert.Equal($"{file}: is not a regular file (a pipe, a device or a socket)", LoadError(copy));

        // The pipe has to go first, since a link cannot be created at a path that is already
        // taken.
        File.Delete(copy.PathOf(file));
        File.CreateSymbolicLink(copy.PathOf(file), "/dev/zero");
        Assert.Equal($"{file}: is not a regular file (a pipe, a device or a socket)", LoadError(copy));
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void A_file_past_the_size_limit_is_refused_unread(string file)
    {
        // One byte over the limit is the smallest size that must be refused. The file holds only
        // zero bytes, so a message about its size, not its text, shows that the length was judged
        // first.
        using var copy = new ContentCopy();
        // Sparse: the limit is passed without writing megabytes.
        using (var stream = new FileStream(copy.PathOf(file), FileMode.Create))
            stream.SetLength(ContentFile.MaxBytes + 1L);
        Assert.Equal($"{file}: holds {ContentFile.MaxBytes + 1L} bytes, more than the 8 MiB allowed", LoadError(copy));
    }

    [NotRootFact]
    public void An_unreadable_settings_file_is_named()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var copy = new ContentCopy();
        // With every permission bit cleared the owner cannot read the file either, but root still
        // can, hence NotRootFact.
        File.SetUnixFileMode(copy.PathOf("settings.json"), UnixFileMode.None);
        Assert.Equal("settings.json: cannot be read: permission denied", LoadError(copy));
    }

    [Theory]
    [InlineData("settings.json", "\"feedback.nice\"", "\"feedback.ni\\ud800ce\"", "settings.json: combo.textFeedbacks[0].text: the text holds")]
    [InlineData("catalogue.json", "\"chapters\"", "\"x\\udc00\": 1, \"chapters\"", "catalogue.json: a field name holds")]
    [InlineData("levels/level01.json", "\"Straight\"", "\"Str\\udc00aight\"", "levels/level01.json: modules[0].kind: the text holds")]
    public void Half_a_character_in_a_text_or_a_field_name_names_the_field(string file, string find, string replace, string expected)
    {
        using var copy = new ContentCopy();
        copy.Edit(file, s => ReplaceFirst(s, find, replace));
        Assert.StartsWith(expected + " an escape that is half of a character", LoadError(copy));
    }

    [Fact]
    public void Text_saved_as_utf16_or_with_broken_utf8_is_named()
    {
        using var copy = new ContentCopy();
        string settings = File.ReadAllText(copy.PathOf("settings.json"));
        File.WriteAllText(copy.PathOf("settings.json"), settings, System.Text.Encoding.Unicode);
        Assert.Equal("settings.json: is UTF-16 text: save it as UTF-8", LoadError(copy));

        // The '#' marks the place of one byte, which is then overwritten with 0xC3. That byte
        // opens a two-byte UTF-8 sequence, and the start of the next character cannot complete it.
        // The search takes the first '#', so the settings must hold none before this text.
        var bytes = System.Text.Encoding.UTF8.GetBytes(ReplaceFirst(settings, "feedback.nice", "feedback.nic#"));
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xC3;
        File.WriteAllBytes(copy.PathOf("settings.json"), bytes);
        int line = settings[..settings.IndexOf("feedback.nice", StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        Assert.Equal($"settings.json: is not UTF-8 text (line {line}): save it as UTF-8", LoadError(copy));
    }

    /// <summary>
    /// Replaces only the first match, so "abab" with "b" to "x" gives "axab". It fails when the
    /// text is absent, as otherwise a test would load undamaged content after an edit that did
    /// nothing.
    /// </summary>
    private static string ReplaceFirst(string s, string find, string replace)
    {
        int at = s.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{find} is not in the file");
        return s[..at] + replace + s[(at + find.Length)..];
    }

    /// <summary>The load's error; a load that would wait on a pipe for ever fails the test instead of hanging the run.</summary>
    private static string LoadError(ContentCopy copy)
    {
        // The load runs on a pool thread so that this one can stop waiting. If no ContentError is
        // thrown, the failed assertion inside the task comes out of Wait wrapped in an
        // AggregateException.
        var load = Task.Run(() => Assert.Throws<ContentError>(() => ContentLibrary.Load(copy.Folder)).Message);
        Assert.True(load.Wait(TimeSpan.FromSeconds(60)), "loading the content never returned");
        return load.Result;
    }
}

/// <summary>A test of what only Unix file systems hold (pipes, links): skipped, with the reason, elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            Skip = "needs a Unix file system";
    }
}

/// <summary>A test that needs file permissions to hold: skipped for root, who reads any file.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    /// <summary>
    /// The system is tested first, so geteuid is called only where libc provides it.
    /// </summary>
    public NotRootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            Skip = "needs Unix file permissions";
        else if (Fifo.IsRoot)
            Skip = "runs as root, who reads a file whatever its permissions say";
    }
}

/// <summary>
/// Thin wrappers over libc. The mode 0x1B6 is octal 666, read and write for everyone before the
/// umask is applied; C# has no octal literals.
/// </summary>
internal static class Fifo
{
    /// <summary>Makes a named pipe; 0 on success.</summary>
    public static int Make(string path) => mkfifo(path, 0x1B6);

    /// <summary>
    /// The effective user id decides file access, and 0 is root.
    /// </summary>
    public static bool IsRoot => geteuid() == 0;

    /// <summary>
    /// Imports are bound at the first call, not when the class loads, so the class does no harm on
    /// Windows as long as nothing there calls it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
