using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace ReturnFire.Engine.Storage;

public sealed partial class KeyValueStore
{
    /// <summary>
    /// The version written to and required from the file. The file is one UTF-8 JSON object
    /// (a leading byte-order mark is accepted):
    /// <code>
    /// {
    ///   "version": 1,
    ///   "ints": { "CurrentLevelID": 3 },
    ///   "floats": { "Volume": 0.8, "Broken": "NaN" },
    ///   "strings": { "LevelData_Desert_CurrentState": "Won" }
    /// }
    /// </code>
    /// Each section is optional when read and always written, its keys sorted ordinally. Ints are JSON
    /// integers in the 32-bit range. Finite floats are JSON numbers in their shortest form that reads
    /// back to the same bits (negative zero is <c>-0</c>); the others are strings: <c>"Infinity"</c>,
    /// <c>"-Infinity"</c>, <c>"NaN"</c> for <see cref="float.NaN"/>'s own bits, and
    /// <c>"NaN:0x7FC00000"</c> (the bits in hex) for any other NaN. Anything else — another version, an
    /// unknown field, a value of the wrong type, a key given twice or under two types — makes the file
    /// corrupt, so that nothing this build cannot hold is silently dropped by the next write.
    /// </summary>
    public const int FormatVersion = 1;

    private const string VersionField = "version";
    private const string IntsField = "ints";
    private const string FloatsField = "floats";
    private const string StringsField = "strings";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";
    private const string NaNText = "NaN";
    private const string NaNBitsPrefix = "NaN:0x";

    private static readonly int CanonicalNaNBits = BitConverter.SingleToInt32Bits(float.NaN);

    // The file is never embedded in a web page, so the relaxed encoder's only effect is to keep
    // non-ASCII text readable; quotes, backslashes and control characters are still escaped.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly ArrayBufferWriter<byte> output = new(1024);
    private readonly List<string> sortedKeys = new();
    private Utf8JsonWriter? jsonWriter;

    /// <summary>The current values as the file's bytes; main thread only.</summary>
    private byte[] Serialise()
    {
        output.ResetWrittenCount();
        Utf8JsonWriter w = jsonWriter ??= new Utf8JsonWriter(output, WriterOptions);
        w.Reset(output);
        w.WriteStartObject();
        w.WriteNumber(VersionField, FormatVersion);

        w.WriteStartObject(IntsField);
        SortKeys(ints.Keys);
        for (int i = 0; i < sortedKeys.Count; i++)
            w.WriteNumber(sortedKeys[i], ints[sortedKeys[i]]);
        w.WriteEndObject();

        w.WriteStartObject(FloatsField);
        SortKeys(floats.Keys);
        for (int i = 0; i < sortedKeys.Count; i++)
            WriteFloat(w, sortedKeys[i], floats[sortedKeys[i]]);
        w.WriteEndObject();

        w.WriteStartObject(StringsField);
        SortKeys(strings.Keys);
        for (int i = 0; i < sortedKeys.Count; i++)
            w.WriteString(sortedKeys[i], strings[sortedKeys[i]]);
        w.WriteEndObject();

        w.WriteEndObject();
        w.Flush();
        output.Write("\n"u8);
        sortedKeys.Clear();
        return output.WrittenSpan.ToArray();
    }

    private void SortKeys<TValue>(Dictionary<string, TValue>.KeyCollection keys)
    {
        sortedKeys.Clear();
        foreach (string key in keys)
            sortedKeys.Add(key);
        sortedKeys.Sort(StringComparer.Ordinal);
    }

    private static void WriteFloat(Utf8JsonWriter w, string key, float value)
    {
        if (float.IsFinite(value))
            w.WriteNumber(key, value);
        else if (float.IsPositiveInfinity(value))
            w.WriteString(key, PositiveInfinityText);
        else if (float.IsNegativeInfinity(value))
            w.WriteString(key, NegativeInfinityText);
        else if (BitConverter.SingleToInt32Bits(value) == CanonicalNaNBits)
            w.WriteString(key, NaNText);
        else
            w.WriteString(key, NaNBitsPrefix + BitConverter.SingleToUInt32Bits(value).ToString("X8", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Fills the (empty) dictionaries from the file's bytes, or throws <see cref="InvalidDataException"/>
    /// whose message completes "the file …" in one line. On a throw the dictionaries are left empty.
    /// </summary>
    private void Parse(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            ParseInto(bytes);
        }
        catch (Exception e)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            if (e is InvalidDataException)
                throw;
            // The reader decodes names and texts lazily, so a bad byte anywhere can surface as some
            // other exception: whatever it is, the file is not one this build wrote.
            throw new InvalidDataException("could not be decoded (" + e.GetType().Name + ": " + e.Message + ")", e);
        }
    }

    private void ParseInto(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        if (bytes.IsEmpty)
            throw new InvalidDataException("is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("is not valid JSON (" + e.Message + ")");
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("holds " + Describe(root.ValueKind) + " where an object belongs");

            bool sawVersion = false, sawInts = false, sawFloats = false, sawStrings = false;
            foreach (JsonProperty field in root.EnumerateObject())
            {
                switch (field.Name)
                {
                    case VersionField:
                        MarkSeen(ref sawVersion, field.Name);
                        if (field.Value.ValueKind != JsonValueKind.Number || !field.Value.TryGetInt32(out int v) || v != FormatVersion)
                            throw new InvalidDataException($"has version {DescribeValue(field.Value)} where {FormatVersion} belongs");
                        break;
                    case IntsField:
                        MarkSeen(ref sawInts, field.Name);
                        ReadInts(field.Value);
                        break;
                    case FloatsField:
                        MarkSeen(ref sawFloats, field.Name);
                        ReadFloats(field.Value);
                        break;
                    case StringsField:
                        MarkSeen(ref sawStrings, field.Name);
                        ReadStrings(field.Value);
                        break;
                    default:
                        throw new InvalidDataException($"has an unknown field {Quote(field.Name)}");
                }
            }
            if (!sawVersion)
                throw new InvalidDataException($"has no \"{VersionField}\" field");
        }
    }

    private static void MarkSeen(ref bool seen, string field)
    {
        if (seen)
            throw new InvalidDataException($"has the field {Quote(field)} twice");
        seen = true;
    }

    private void ReadInts(JsonElement section)
    {
        foreach (JsonProperty entry in EnumerateSection(section, IntsField))
        {
            string key = NewKey(entry);
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int value))
                throw WrongValue(IntsField, key, entry.Value, "a 32-bit integer");
            ints.Add(key, value);
        }
    }

    private void ReadFloats(JsonElement section)
    {
        foreach (JsonProperty entry in EnumerateSection(section, FloatsField))
        {
            string key = NewKey(entry);
            if (!TryReadFloat(entry.Value, out float value))
                throw WrongValue(FloatsField, key, entry.Value, "a float");
            floats.Add(key, value);
        }
    }

    private void ReadStrings(JsonElement section)
    {
        foreach (JsonProperty entry in EnumerateSection(section, StringsField))
        {
            string key = NewKey(entry);
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw WrongValue(StringsField, key, entry.Value, "a string");
            strings.Add(key, ReadText(entry.Value, key));
        }
    }

    private static JsonElement.ObjectEnumerator EnumerateSection(JsonElement section, string field)
    {
        if (section.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"holds {Describe(section.ValueKind)} in {Quote(field)} where an object belongs");
        return section.EnumerateObject();
    }

    /// <summary>The entry's key, checked to be valid text and held by no earlier entry of any section.</summary>
    private string NewKey(JsonProperty entry)
    {
        string key;
        try
        {
            key = entry.Name;
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException("has a key that is not valid text (" + e.Message + ")");
        }
        if (ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key))
            throw new InvalidDataException($"has the key {Quote(key)} twice");
        return key;
    }

    private static string ReadText(JsonElement value, string key)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"has a value for {Quote(key)} that is not valid text ({e.Message})");
        }
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        result = 0f;
        if (value.ValueKind == JsonValueKind.Number)
        {
            // An overflowing number reads as infinity; the writer spells infinities as strings, so a
            // number that overflows was never written by it.
            return value.TryGetSingle(out result) && float.IsFinite(result);
        }
        if (value.ValueKind != JsonValueKind.String)
            return false;
        if (value.ValueEquals(PositiveInfinityText))
            result = float.PositiveInfinity;
        else if (value.ValueEquals(NegativeInfinityText))
            result = float.NegativeInfinity;
        else if (value.ValueEquals(NaNText))
            result = float.NaN;
        else
        {
            string? text = value.GetString();
            if (text is null || !text.StartsWith(NaNBitsPrefix, StringComparison.Ordinal) || text.Length != NaNBitsPrefix.Length + 8)
                return false;
            if (!uint.TryParse(text.AsSpan(NaNBitsPrefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits))
                return false;
            result = BitConverter.UInt32BitsToSingle(bits);
            return float.IsNaN(result);
        }
        return true;
    }

    private static InvalidDataException WrongValue(string section, string key, JsonElement value, string expected) =>
        new($"has {DescribeValue(value)} for {Quote(key)} in {Quote(section)} where {expected} belongs");

    // Numbers are shown as written (they hold no line breaks); other values only by kind.
    private static string DescribeValue(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number ? Clip(value.GetRawText()) : Describe(value.ValueKind);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    // Keys and values go into a one-line log message, so their control characters must be escaped.
    private static string Quote(string text) => "\"" + JsonEncodedText.Encode(Clip(text)).ToString() + "\"";

    private static string Clip(string text) => text.Length <= 60 ? text : string.Concat(text.AsSpan(0, 60), "…");
}
