/*
 * Builds random saves and checks that a KeyValueStore returns them unchanged. Generate makes a
 * dictionary from a seeded Random; Fill sets its entries in a store, and AssertHolds compares a
 * second store, loaded from the snapshot or the file, with the same dictionary. Failures reported
 * by AssertHolds name the seed, which is enough to build that save again.
 */
using System.Text;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

/// <summary>Generated saves come back exactly as they were set, through a snapshot and through the file.</summary>
public class KeyValueStoreRoundTripTests
{
    private enum Kind { Int, Float, String }

    /// <summary>
    /// Kind says which of the three values counts; Generate leaves the other two at zero or empty.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string Text);

    /// <summary>Characters that break naive text handling: quotes, escapes, controls, the nul, letters
    /// outside ASCII, characters beyond the basic plane (surrogate pairs), a byte-order mark.</summary>
    private static readonly string[] Pieces =
    {
        "a", "Z", "0", " ", "\"", "\\", "/", "\n", "\r", "\t", "\0", "\u001f", "\u007f",
        "é", "ß", "Ж", "中", "\u200b", "\ufeff", "\uffff", "😀", "𝄞", "key", "_CurrentState",
    };

    /// <summary>
    /// Comparing these with == would prove little: 0f equals -0f, and a NaN doesn't equal even
    /// itself. AssertHolds therefore compares bits, which also tells one NaN from another.
    /// </summary>
    private static readonly float[] SpecialFloats =
    {
        0f, -0f, float.NaN, -float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1f / 3f, 0.1f,
        BitConverter.Int32BitsToSingle(0x7fc00001), BitConverter.Int32BitsToSingle(0x7f800001),
    };

    private static readonly int[] SpecialInts = { 0, -1, 1, int.MinValue, int.MaxValue };

    private static string Text(Random rng, int maxPieces)
    {
        var b = new StringBuilder();
        // The upper bound of Next is exclusive, so n runs from 0 to maxPieces and both empty keys
        // and empty texts can occur.
        int n = rng.Next(maxPieces + 1);
        for (int i = 0; i < n; i++)
            b.Append(Pieces[rng.Next(Pieces.Length)]);
        return b.ToString();
    }

    /// <summary>A save of up to a dozen keys of every type; later keys may replace earlier ones, of another type too.</summary>
    private static Dictionary<string, Entry> Generate(Random rng)
    {
        // The save depends on the order of the random draws, here and in Text, so adding or moving
        // one changes what a given seed produces.
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Gives 0 to 12 rounds, so an empty save is among the cases.
        int count = rng.Next(13);
        for (int i = 0; i < count; i++)
        {
            string key = Text(rng, 4);
            // A repeated key is replaced here in the dictionary, so Fill sets each key once and
            // entries.Count is the number of distinct keys. One number in three, on average, comes
            // from the special lists, which also supply int.MaxValue, a value the exclusive bound
            // of Next can't give.
            entries[key] = (Kind)rng.Next(3) switch
            {
                Kind.Int => new Entry(Kind.Int, rng.Next(3) == 0 ? SpecialInts[rng.Next(SpecialInts.Length)] : rng.Next(int.MinValue, int.MaxValue), 0f, ""),
                Kind.Float => new Entry(Kind.Float, 0, rng.Next(3) == 0
                    ? SpecialFloats[rng.Next(SpecialFloats.Length)]
                    : BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue)), ""),
                _ => new Entry(Kind.String, 0, 0f, Text(rng, 8)),
            };
        }
        return entries;
    }

    private static void Fill(KeyValueStore store, Dictionary<string, Entry> entries)
    {
        foreach (var (key, e) in entries)
        {
            switch (e.Kind)
            {
                case Kind.Int: store.SetInt(key, e.Int); break;
                case Kind.Float: store.SetFloat(key, e.Float); break;
                default: store.SetString(key, e.Text); break;
            }
        }
    }

    private static void AssertHolds(KeyValueStore store, Dictionary<string, Entry> entries, int seed)
    {
        // The loop below looks up only expected keys, so this count is what catches extra ones.
        Assert.True(entries.Count == store.Count, $"seed {seed}: {store.Count} keys read back, {entries.Count} set");
        foreach (var (key, e) in entries)
        {
            string where = $"seed {seed}, key \"{key}\"";
            switch (e.Kind)
            {
                case Kind.Int:
                    // Another default than the value shows a missing key even where the value is that default.
                    Assert.True(e.Int == store.GetInt(key, ~e.Int), $"{where}: int {e.Int} read as {store.GetInt(key, ~e.Int)}");
                    break;
                case Kind.Float:
                    int bits = BitConverter.SingleToInt32Bits(e.Float);
                    // The default has every bit flipped, so a missing key can't pass for a stored
                    // value. For 1f the bits are 3f800000 and the default is c07fffff.
                    int read = BitConverter.SingleToInt32Bits(store.GetFloat(key, BitConverter.Int32BitsToSingle(~bits)));
                    Assert.True(bits == read, $"{where}: float bits {bits:x8} read as {read:x8}");
                    break;
                default:
                    // The default is one character longer than the expected text, so it can never
                    // equal it, even when that text is empty.
                    Assert.True(e.Text == store.GetString(key, e.Text + "?"), $"{where}: string read as \"{store.GetString(key, "?")}\"");
                    break;
            }
        }
    }

    [Fact]
    public void A_snapshot_read_back_holds_every_value_bit_for_bit()
    {
        for (int seed = 0; seed < 400; seed++)
        {
            var entries = Generate(new Random(seed));
            var store = KeyValueStore.InMemory();
            Fill(store, entries);
            var copy = KeyValueStore.InMemory(store.Snapshot());
            AssertHolds(copy, entries, seed);
            // Taking a snapshot of the copy must give the same result again, so loading and saving
            // once more alters nothing.
            Assert.Equal(store.Snapshot(), copy.Snapshot());
        }
    }

    [Fact]
    public void A_save_written_to_its_file_opens_again_with_every_value_bit_for_bit()
    {
        using var dir = new TempFolder();
        var log = new LogLines();
        for (int seed = 0; seed < 200; seed++)
        {
            var entries = Generate(new Random(seed));
            // A file for each seed keeps one save's keys from showing up in the next.
            string path = Path.Combine(dir.Path, $"save{seed}.json");
            // The block disposes the store before the file is opened again. Nothing calls Flush or
            // Tick, so disposing is what has to write the save.
            using (var store = KeyValueStore.Open(path, log.Log))
                Fill(store, entries);
            using var reopened = KeyValueStore.Open(path, log.Log);
            AssertHolds(reopened, entries, seed);
        }
        // One log serves all the stores, so a complaint from any write or load in the 200 rounds
        // fails the test here.
        Assert.Empty(log.Lines);
    }
}
