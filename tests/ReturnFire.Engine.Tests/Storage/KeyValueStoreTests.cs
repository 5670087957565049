/*
 * Checks what KeyValueStore promises in normal use: exact values, one type per key, lasting
 * deletes and the moments at which changes are on disk. The usual path is to fill a store inside a
 * using block, let disposal finish the writing, then reopen the same path and read back what the
 * file holds. Many reads pass a default that differs from the expected value, so a missing key
 * cannot look like a success. Set and AssertHoldsOnly share the key "k" and one sample value per
 * Kind, and have to be changed together.
 */
using System.Text.Json;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    /// <summary>
    /// Besides the limits, 1_000_000_007 needs more digits than a float can hold, so a detour
    /// through float would change it to 1,000,000,000.
    /// </summary>
    private static readonly int[] Ints = { 0, 1, -1, int.MinValue, int.MaxValue, 1_000_000_007 };

    /// <summary>
    /// Covers both zeros, the smallest subnormal and normal values, the limits, the infinities and
    /// NaNs with different bits. 16777217 is 2^24 + 1, which a float cannot represent, so the
    /// stored value is 16777216.
    /// </summary>
    private static readonly float[] Floats =
    {
        0f, -0f, 0.1f, 1.1f, -2.5e-7f, 16777217f, float.Epsilon, -float.Epsilon, 1.17549435e-38f,
        float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
        BitConverter.UInt32BitsToSingle(0x7FC00000), BitConverter.UInt32BitsToSingle(0xFF800001),
    };

    /// <summary>
    /// Mixes characters JSON must escape with ones that an encoder may or may not escape, such as
    /// U+2028 and "&lt;". The last string looks like a save file and must stay plain data.
    /// </summary>
    private static readonly string[] Strings =
    {
        "", "plain", "say \"hi\" \\ back\\slash", "line\nbreak\r\nand\ttab", "\0nul\u0001\u001F",
        "äöü ß 日本語 😀 \u2028\u2029", "</script><!--", "{\"version\":2}",
    };

    /// <summary>
    /// The empty string and a lone space are valid keys, distinct from each other.
    /// </summary>
    private static readonly string[] OddKeys = { "", " ", "with \"quotes\"", "line\nbreak", "ключ 😀", "LevelData_Level 1_CurrentState" };

    /// <summary>
    /// The index in names such as "int0" and "float0" keeps the keys apart, so none replaces
    /// another and the final count is the plain sum, 6 + 16 + 8 + 6 = 36.
    /// </summary>
    [Fact]
    public void Every_value_round_trips_through_the_file()
    {
        using var folder = new TempFolder();
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            for (int i = 0; i < Ints.Length; i++)
                store.SetInt("int" + i, Ints[i]);
            for (int i = 0; i < Floats.Length; i++)
                store.SetFloat("float" + i, Floats[i]);
            for (int i = 0; i < Strings.Length; i++)
                store.SetString("string" + i, Strings[i]);
            for (int i = 0; i < OddKeys.Length; i++)
                store.SetInt(OddKeys[i], i);
        }

        var log = new LogLines();
        using var reopened = KeyValueStore.Open(folder.SavePath, log.Log);
        Assert.Empty(log.Lines);
        for (int i = 0; i < Ints.Length; i++)
            Assert.Equal(Ints[i], reopened.GetInt("int" + i, 12345));
        // Bits are compared because value equality is too weak: -0f equals 0f, and two NaNs count
        // as equal to Assert.Equal even when their bits differ.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToUInt32Bits(Floats[i]), BitConverter.SingleToUInt32Bits(reopened.GetFloat("float" + i, 12345f)));
        for (int i = 0; i < Strings.Length; i++)
            Assert.Equal(Strings[i], reopened.GetString("string" + i, "missing"));
        for (int i = 0; i < OddKeys.Length; i++)
            Assert.Equal(i, reopened.GetInt(OddKeys[i], -1));
        Assert.Equal(Ints.Length + Floats.Length + Strings.Length + OddKeys.Length, reopened.Count);
    }

    [Fact]
    public void File_is_versioned_json_with_typed_sections()
    {
        using var folder = new TempFolder();
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            store.SetInt("CurrentLevelID", 7);
            store.SetFloat("Volume", 0.75f);
            store.SetFloat("Broken", float.NaN);
            store.SetString("Name", "Zoë");
        }

        string text = File.ReadAllText(folder.SavePath);
        using JsonDocument document = JsonDocument.Parse(text);
        JsonElement root = document.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal(7, root.GetProperty("ints").GetProperty("CurrentLevelID").GetInt32());
        Assert.Equal(0.75f, root.GetProperty("floats").GetProperty("Volume").GetSingle());
        // JSON has no number for NaN, so it is stored as a string inside the "floats" section.
        Assert.Equal("NaN", root.GetProperty("floats").GetProperty("Broken").GetString());
        Assert.Equal("Zoë", root.GetProperty("strings").GetProperty("Name").GetString());
        // The parsed check above would also accept an escaped ë; searching the raw text requires
        // the letter itself.
        Assert.Contains("\"Zoë\"", text);
        // JSON strings cannot hold a raw line break, so one in the text shows that the layout
        // spans several lines.
        Assert.Contains('\n', text);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible.
    /// </summary>
    public enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// The rows are the six ordered pairs of different kinds. If the old entry stayed in its
    /// section, the file would hold "k" twice, which a load treats as corrupt.
    /// </summary>
    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Int, Kind.String)]
    [InlineData(Kind.Float, Kind.Int)]
    [InlineData(Kind.Float, Kind.String)]
    [InlineData(Kind.String, Kind.Int)]
    [InlineData(Kind.String, Kind.Float)]
    public void Setting_another_type_replaces_the_key(Kind first, Kind second)
    {
        using var folder = new TempFolder();
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            Set(store, first);
            Set(store, second);
            // Checked once in memory and again after reopening, since the old entry could linger
            // in either place.
            AssertHoldsOnly(store, second);
        }

        using var reopened = KeyValueStore.Open(folder.SavePath);
        AssertHoldsOnly(reopened, second);
        Assert.Equal(1, reopened.Count);
    }

    /// <summary>
    /// The default branch stands for Kind.String, so a new Kind would be stored as a string until
    /// it gets its own case.
    /// </summary>
    private static void Set(KeyValueStore store, Kind kind)
    {
        switch (kind)
        {
            case Kind.Int:
                store.SetInt("k", 42);
                break;
            case Kind.Float:
                store.SetFloat("k", 2.5f);
                break;
            default:
                store.SetString("k", "text");
                break;
        }
    }

    /// <summary>
    /// Reading with the wrong type must give the caller's default, without conversion: when "k"
    /// holds 2.5f, GetInt returns -1, not 2.
    /// </summary>
    private static void AssertHoldsOnly(KeyValueStore store, Kind kind)
    {
        Assert.True(store.HasKey("k"));
        Assert.Equal(kind == Kind.Int ? 42 : -1, store.GetInt("k", -1));
        Assert.Equal(kind == Kind.Float ? 2.5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(kind == Kind.String ? "text" : "none", store.GetString("k", "none"));
    }

    [Fact]
    public void Deletes_are_persisted()
    {
        using var folder = new TempFolder();
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "3");
        }

        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            store.DeleteKey("b");
            // Deleting a key that does not exist does nothing and must not throw.
            store.DeleteKey("not there");
            Assert.False(store.HasKey("b"));
        }

        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            Assert.Equal(1, store.GetInt("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal("3", store.GetString("c"));
            store.DeleteAll();
            Assert.Equal(0, store.Count);
        }

        using var emptied = KeyValueStore.Open(folder.SavePath);
        Assert.Equal(0, emptied.Count);
        // Emptying the store is saved as a file without keys; the file itself is not removed.
        Assert.True(File.Exists(folder.SavePath));
    }

    [Fact]
    public void Missing_file_is_an_empty_store_and_nothing_is_written_until_a_change()
    {
        using var folder = new TempFolder();
        // Two missing folder levels, so the later write has to create both of them.
        string savePath = Path.Combine(folder.Path, "not", "yet", KeyValueStore.DefaultFileName);
        var log = new LogLines();

        using (var store = KeyValueStore.Open(savePath, log.Log))
        {
            Assert.Equal(0, store.Count);
            Assert.Equal(-1, store.GetInt("CurrentLevelID", -1));
            Assert.Equal("", store.GetString("LevelData_Desert_CurrentState"));
        }
        // Opening, reading and disposing leave no trace, not even the parent folder.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "not")));

        using (var store = KeyValueStore.Open(savePath, log.Log))
        {
            store.SetInt("FirstStart", 1);
            store.Flush();
        }
        using var reopened = KeyValueStore.Open(savePath, log.Log);
        Assert.Equal(1, reopened.GetInt("FirstStart"));
        // A missing file is a normal first start, so none of the three opens may log anything.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Flush_and_dispose_make_sets_durable()
    {
        using var folder = new TempFolder();
        using var store = KeyValueStore.Open(folder.SavePath);

        store.SetInt("MoneyData_Value", 250);
        store.Flush();
        // The first store is still open here, so Flush alone must have put the value on disk.
        using (var reader = KeyValueStore.Open(folder.SavePath))
            Assert.Equal(250, reader.GetInt("MoneyData_Value"));

        store.SetInt("MoneyData_Value", 300);
        store.Save();
        // Disposed here so that the file can be checked, and again by the using declaration at the
        // end, so a second Dispose has to be harmless.
        store.Dispose();
        using var afterExit = KeyValueStore.Open(folder.SavePath);
        Assert.Equal(300, afterExit.GetInt("MoneyData_Value"));
    }

    [Fact]
    public void Newest_value_wins_over_many_queued_writes()
    {
        using var folder = new TempFolder();
        using (var store = KeyValueStore.Open(folder.SavePath))
        {
            for (int i = 0; i < 500; i++)
            {
                store.SetInt("n", i);
                store.SetString("s" + (i % 7), "v" + i);
                store.Save();
            }
            store.Flush();
        }

        using var reopened = KeyValueStore.Open(folder.SavePath);
        Assert.Equal(499, reopened.GetInt("n"));
        // 497 = 7 · 71 is the last i below 500 with i % 7 == 0, so it is the last value given to
        // "s0".
        Assert.Equal("v497", reopened.GetString("s0"));
        // "n" plus "s0" to "s6" makes 8 keys.
        Assert.Equal(8, reopened.Count);
    }

    /// <summary>
    /// A surrogate without its partner has no UTF-8 form. The cases are a high one at the end of a
    /// key, a low one inside a value and a high one at the end of a value.
    /// </summary>
    [Fact]
    public void Lone_surrogates_are_refused_at_the_set_rather_than_corrupted_in_the_file()
    {
        using var folder = new TempFolder();
        using var store = KeyValueStore.Open(folder.SavePath);

        Assert.Throws<ArgumentException>(() => store.SetInt("bad\uD800", 1));
        Assert.Throws<ArgumentException>(() => store.SetString("k", "bad\uDC00end"));
        Assert.Throws<ArgumentException>(() => store.SetString("k", "ends high\uD83D"));
        // A refused set must leave nothing behind, neither the key nor a partial value.
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Default_data_folder_is_an_absolute_path_for_the_game()
    {
        string folder = KeyValueStore.DefaultDataFolder();

        Assert.True(Path.IsPathFullyQualified(folder), folder);
        Assert.Contains("returnfire", Path.GetFileName(folder), StringComparison.OrdinalIgnoreCase);
    }
}
