/*
 * Puts damaged, odd or misplaced content where KeyValueStore expects its save, opens a store on
 * it, and checks the loaded keys, the log and what is left on disk. Tests work in a TempFolder of
 * their own, collect messages in LogLines and find moved-aside content through StoreFiles.Backups,
 * which looks for the ".corrupt-" names beside the save. Stores that set a value are disposed
 * before the disk is checked, because disposal brings pending sets to the file. Several tests then
 * reopen the same path to prove that a save made after the trouble really landed.
 */
using System.Text;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

/// <summary>Bad, odd and half-written files: none may throw, lose a backup or break later saves.</summary>
public class KeyValueStoreFileRobustnessTests
{
    /// <summary>
    /// Rows pair a label, used in failure messages, with the exact bytes to place at the save path.
    /// Bytes rather than text are needed because some rows are not valid UTF-8 and could not be
    /// written from a string.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        // The bad-byte rows are built from readable JSON: U+0001 encodes to the single byte 1,
        // which occurs nowhere else in the text, so Select can swap it for a broken one. 0xFF is
        // never valid in UTF-8, and 0xC3 opens a two-byte sequence that the following "t" cannot
        // complete.
        var data = new TheoryData<string, byte[]>
        {
            { "garbage bytes", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B } },
            { "empty file", Array.Empty<byte>() },
            { "only a byte-order mark", new byte[] { 0xEF, 0xBB, 0xBF } },
            { "a bad byte in a field name", Encoding.UTF8.GetBytes("{\"versio\u0001n\":1}").Select(b => b == 1 ? (byte)0xFF : b).ToArray() },
            { "a bad byte in a section name", Encoding.UTF8.GetBytes("{\"version\":1,\"in\u0001ts\":{}}").Select(b => b == 1 ? (byte)0xC3 : b).ToArray() },
        };
        // These are valid UTF-8 but either broken JSON or JSON of the wrong shape. Some fail only
        // on range or meaning: 2147483648 is int.MaxValue + 1, 1e39 exceeds the largest float
        // (about 3.4e38), and 0x3F800000 is the bit pattern of 1.0, not of a NaN. Others repeat a
        // section, or a key within or across sections. One bad entry is enough to reject the whole
        // file.
        string[] texts =
        {
            "{\n  \"version\": 1,\n  \"ints\": {\n    \"a\": 1",
            "{\"version\":1,\"ints\":{\"a\":\"1\"}}",
            "{\"version\":1,\"ints\":{\"a\":2147483648}}",
            "{\"version\":1,\"ints\":{\"a\":1.5}}",
            "{\"version\":1,\"ints\":{\"a\":null}}",
            "{\"version\":1,\"floats\":{\"a\":true}}",
            "{\"version\":1,\"floats\":{\"a\":\"nan\"}}",
            "{\"version\":1,\"floats\":{\"a\":\"NaN:0x3F800000\"}}",
            "{\"version\":1,\"floats\":{\"a\":1e39}}",
            "{\"version\":1,\"strings\":{\"a\":5}}",
            "{\"version\":1,\"strings\":{\"a\":\"\\uD800\"}}",
            "{\"version\":2,\"ints\":{\"a\":1}}",
            "{\"version\":\"1\",\"ints\":{\"a\":1}}",
            "{\"ints\":{\"a\":1}}",
            "[1]",
            "{\"version\":1,\"ints\":[1]}",
            "{\"version\":1,\"ints\":{},\"ints\":{}}",
            "{\"version\":1,\"bools\":{\"a\":true}}",
            "{\"version\":1,\"ints\":{\"a\":1},\"strings\":{\"a\":\"1\"}}",
            "{\"version\":1,\"ints\":{\"a\":1,\"a\":2}}",
            "{\"version\":1,\"ints\":{\"a\":1}} trailing",
        };
        // The text doubles as its own label, so a failing row shows its content.
        foreach (string text in texts)
            data.Add(text, Encoding.UTF8.GetBytes(text));
        return data;
    }

    /// <summary>
    /// Rejection is all or nothing: no key is loaded, the original bytes survive in one backup, and
    /// one log line names both paths. The value set inside the block then has to reach a new file
    /// at the old path.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_moved_aside_and_the_store_starts_empty(string name, byte[] content)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.SavePath, content);
        var log = new LogLines();

        using (var store = KeyValueStore.Open(folder.SavePath, log.Log))
        {
            // Assert.True with a message, rather than Assert.Equal, lets the failure name the row.
            Assert.True(store.Count == 0, name + " loaded keys");
            store.SetInt("a", 9);
        }

        string backup = Assert.Single(StoreFiles.Backups(folder.SavePath));
        // The backup must match byte for byte; decoding and re-encoding the text would already
        // alter the rows with invalid UTF-8.
        Assert.Equal(content, File.ReadAllBytes(backup));
        string line = Assert.Single(log.Lines);
        Assert.Contains(folder.SavePath, line);
        Assert.Contains(backup, line);
        Assert.DoesNotContain('\n', line);

        using var reopened = KeyValueStore.Open(folder.SavePath, log.Log);
        Assert.Equal(9, reopened.GetInt("a"));
        // The log is shared with the reopened store, so a count still at one proves that the
        // rewritten file loaded without a complaint.
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Takes a file the store wrote itself and reopens it cut to growing lengths, starting at 0
    /// bytes. A cut file has to count as corrupt as a whole; keeping the keys that happened to
    /// precede the cut would fail the test.
    /// </summary>
    [Fact]
    public void Every_truncation_of_a_real_file_is_detected()
    {
        using var folder = new TempFolder();
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            // The values make cuts fall in awkward places: a negative zero, an infinity, which
            // JSON has no number for, and a string whose quote and line break must be escaped.
            store.SetInt("CurrentLevelID", 12);
            store.SetFloat("Volume", -0f);
            store.SetFloat("Inf", float.NegativeInfinity);
            store.SetString("Name", "q\"\n😀");
        }
        byte[] whole = File.ReadAllBytes(folder.SavePath);
        // The last brace closes the root object. Cuts stay before it, since a cut after it could
        // remove only trailing whitespace and would leave a complete document.
        int lastBrace = Array.LastIndexOf(whole, (byte)'}');

        for (int length = 0; length < lastBrace; length++)
        {
            // Each length gets a folder of its own, because Backups searches the whole folder of
            // the save and would otherwise count the backups of earlier cuts.
            string savePath = Path.Combine(folder.Path, "cut" + length, KeyValueStore.DefaultFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
            File.WriteAllBytes(savePath, whole.AsSpan(0, length).ToArray());
            var log = new LogLines();

            using var store = KeyValueStore.Open(savePath, log.Log);

            Assert.True(store.Count == 0, $"a cut to {length} bytes loaded {store.Count} keys");
            Assert.Single(log.Lines);
            Assert.Single(StoreFiles.Backups(savePath));
        }
    }

    public static TheoryData<string, string> WellFormedVariants() => new()
    {
        { "byte-order mark", "\uFEFF{\"version\":1,\"ints\":{\"a\":5},\"floats\":{\"b\":2.5},\"strings\":{}}" },
        { "sections missing", "{\"ints\":{\"a\":5},\"version\":1,\"floats\":{\"b\":2.5}}" },
        { "hand-edited spacing", "\r\n  {  \"version\" : 1 ,\r\n\t\"floats\":{ \"b\" : 25e-1 } , \"ints\" : { \"a\" : 5 } }\r\n" },
        { "integer float", "{\"version\":1,\"ints\":{\"a\":5},\"floats\":{\"b\":2.5,\"c\":3}}" },
        { "escaped key", "{\"version\":1,\"ints\":{\"\\u0061\":5},\"floats\":{\"b\":2.5}}" },
        { "NaN with its own bits", "{\"version\":1,\"ints\":{\"a\":5},\"floats\":{\"b\":2.5,\"c\":\"NaN:0x7FC00001\"}}" },
    };

    [Theory]
    [MemberData(nameof(WellFormedVariants))]
    public void Well_formed_variants_load_without_complaint(string name, string text)
    {
        using var folder = new TempFolder();
        // The encoder adds no byte-order mark, so only the row that starts with U+FEFF has one.
        File.WriteAllText(folder.SavePath, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        var log = new LogLines();

        using var store = KeyValueStore.Open(folder.SavePath, log.Log);

        Assert.True(log.Lines.Count == 0, name + ": " + string.Join(" | ", log.Lines));
        Assert.Empty(StoreFiles.Backups(folder.SavePath));
        Assert.Equal(5, store.GetInt("a"));
        Assert.Equal(2.5f, store.GetFloat("b"));
    }

    [Fact]
    public void Later_corrupt_starts_never_overwrite_an_earlier_backup()
    {
        using var folder = new TempFolder();
        // The clock never moves, so the three backups share one time stamp and the store has to
        // find distinct names for them.
        var clock = new StoppedClock(new DateTimeOffset(2026, 12, 23, 9, 15, 0, TimeSpan.Zero));
        var log = new LogLines();
        byte[][] contents = { "first!"u8.ToArray(), "second!"u8.ToArray(), "third!"u8.ToArray() };

        foreach (byte[] content in contents)
        {
            File.WriteAllBytes(folder.SavePath, content);
            // The store is disposed at the end of each pass, before the next corrupt content is
            // written to the same path.
            using var store = KeyValueStore.Open(folder.SavePath, log.Log, clock);
        }

        string[] backups = StoreFiles.Backups(folder.SavePath);
        Assert.Equal(3, backups.Length);
        Assert.Equal(3, log.Lines.Count);
        // In ordinal order a name sorts before longer names that begin with it, so the plain
        // stamped name is expected first.
        Assert.EndsWith(".corrupt-20261223-091500", backups[0]);
        for (int i = 0; i < contents.Length; i++)
        {
            // The trailing space matters: the plain stamped path is also the beginning of any name
            // that extends it, and without the space it could match the log line of a different
            // backup.
            string backup = Assert.Single(backups, b => log.Lines[i].Contains(b + " ", StringComparison.Ordinal));
            Assert.Equal(contents[i], File.ReadAllBytes(backup));
        }
    }

    [Fact]
    public void Corrupt_file_without_a_log_is_still_moved_aside()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.SavePath, "{\"version\":1,");

        using (var store = KeyValueStore.Open(folder.SavePath))
            Assert.Equal(0, store.Count);

        Assert.Single(StoreFiles.Backups(folder.SavePath));
        // Nothing was set, so disposal writes no new file and the path stays vacant.
        Assert.False(File.Exists(folder.SavePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leftover_temporary_file_is_ignored(bool realFileExists)
    {
        using var folder = new TempFolder();
        string tempPath;
        // This first store supplies the path of the temporary file. When realFileExists is false
        // it sets nothing, so no save is created either.
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            tempPath = store.TempFilePath;
            if (realFileExists)
                store.SetInt("a", 1);
        }
        // What a process killed halfway through a write leaves behind.
        File.WriteAllText(tempPath, "{\"version\":1,\"ints\":{\"a\":2");
        var log = new LogLines();

        using (var store = KeyValueStore.Open(folder.SavePath, log.Log))
        {
            // The leftover holds "a" = 2, so reading it by mistake would give 2 instead of 1, or
            // instead of the default -1.
            Assert.Equal(realFileExists ? 1 : -1, store.GetInt("a", -1));
            Assert.Equal(realFileExists ? 1 : 0, store.Count);
            // This write has to succeed although the leftover was lying at the temporary path when
            // the store opened.
            store.SetInt("b", 3);
        }

        Assert.Empty(log.Lines);
        Assert.Empty(StoreFiles.Backups(folder.SavePath));
        using var reopened = KeyValueStore.Open(folder.SavePath, log.Log);
        Assert.Equal(3, reopened.GetInt("b"));
        Assert.Equal(realFileExists ? 1 : -1, reopened.GetInt("a", -1));
    }

    [Fact]
    public void A_folder_where_the_save_belongs_is_moved_aside_and_later_writes_land()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.SavePath);
        File.WriteAllText(Path.Combine(folder.SavePath, "keep.txt"), "kept");
        var log = new LogLines();

        using (var store = KeyValueStore.Open(folder.SavePath, log.Log))
        {
            Assert.Equal(0, store.Count);
            store.SetInt("CurrentLevelID", 4);
        }

        string backup = Assert.Single(StoreFiles.Backups(folder.SavePath));
        // The folder is moved with its contents, not deleted or emptied.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(backup, "keep.txt")));
        Assert.Contains("is a folder", Assert.Single(log.Lines));
        using var reopened = KeyValueStore.Open(folder.SavePath, log.Log);
        Assert.Equal(4, reopened.GetInt("CurrentLevelID"));
    }

    [Fact]
    public void A_folder_where_writes_are_staged_is_moved_aside_and_the_save_still_loads_and_writes()
    {
        using var folder = new TempFolder();
        string tempPath;
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            tempPath = store.TempFilePath;
            store.SetInt("a", 1);
        }
        // The folder is created only after the first store is disposed, when its write of "a" has
        // finished and the temporary path is free.
        Directory.CreateDirectory(tempPath);
        var log = new LogLines();

        using (var store = KeyValueStore.Open(folder.SavePath, log.Log))
        {
            // The obstacle affects only writing, so the existing save must still load.
            Assert.Equal(1, store.GetInt("a"));
            store.SetInt("a", 2);
        }

        Assert.False(Directory.Exists(tempPath));
        Assert.Contains("is a folder where writes stage the file", Assert.Single(log.Lines));
        using var reopened = KeyValueStore.Open(folder.SavePath, log.Log);
        Assert.Equal(2, reopened.GetInt("a"));
    }

    [UnixFact]
    public void A_pipe_where_the_save_belongs_neither_hangs_the_start_nor_blocks_writes()
    {
        using var folder = new TempFolder();
        Assert.Equal(0, UnixFactAttribute.MakeFifo(folder.SavePath));
        var log = new LogLines();

        // A read that waits for the pipe's writer would never return: give the open a bounded time.
        var opening = Task.Run(() => KeyValueStore.Open(folder.SavePath, log.Log));
        // Wait returns false on a timeout and throws if the open itself failed. Once it returns
        // true, the lines logged on the pool thread can be read here.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(30)), "opening a pipe as the save hung");
        using (var store = opening.Result)
        {
            Assert.Equal(0, store.Count);
            store.SetInt("CurrentLevelID", 2);
        }

        Assert.Contains("not a regular file", Assert.Single(log.Lines));
        Assert.Single(StoreFiles.Backups(folder.SavePath));
        using var reopened = KeyValueStore.Open(folder.SavePath, log.Log);
        Assert.Equal(2, reopened.GetInt("CurrentLevelID"));
    }
}
