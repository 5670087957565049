/*
 * Walks a parsed JSON document through small values that pair an element with its file and field
 * path, so a refusal can say where it arose. Parse checks the document up front and gives a root
 * reading together with the document, which the caller disposes once its reads are done. Required,
 * Optional and Array lead to child readings with longer paths, and String, Float, Int and the
 * others check and take the values. Call Object before looking up fields on anything but the root:
 * a lookup in another kind of element throws an exception that names neither file nor field.
 */
using System.Globalization;
using System.Text.Json;

namespace ReturnFire.Content.Levels;

/// <summary>
/// Typed reads of a JSON document that fail with a <see cref="ContentError"/> naming the file and
/// the field path (for example <c>groups[2].enemies[0].life</c>).
/// </summary>
internal readonly struct JsonReading
{
    private readonly string file;
    /// <summary>
    /// Empty at the root, which is why joins test for length zero before adding a dot.
    /// </summary>
    private readonly string path;
    /// <summary>
    /// A view into the document, unusable once that document is disposed; strings and numbers
    /// already read from it stay good.
    /// </summary>
    private readonly JsonElement element;

    public JsonReading(string file, string path, JsonElement element)
    {
        this.file = file;
        this.path = path;
        this.element = element;
    }

    public string File => file;
    public string Path => path;
    public JsonElement Element => element;

    /// <summary>
    /// Comments are skipped rather than refused, so FirstCommentLine needs a token reader of its
    /// own to find them.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonReading Parse(string file, string text, out JsonDocument document) =>
        Parse(file, () => JsonDocument.Parse(text, Options), out document);

    /// <summary>Parses UTF-8 bytes, as read from a file (a leading byte-order mark allowed).</summary>
    public static JsonReading Parse(string file, ReadOnlyMemory<byte> utf8, out JsonDocument document)
    {
        var span = utf8.Span;
        // Tested before the UTF-8 check, which would also refuse these marks but only with the
        // vaguer message about invalid text.
        if (span.Length >= 2 && ((span[0] == 0xFF && span[1] == 0xFE) || (span[0] == 0xFE && span[1] == 0xFF)))
            throw new ContentError(file, "", "is UTF-16 text: save it as UTF-8");
        // The parser takes a byte-order mark for an invalid first character, so its three bytes
        // are cut off here.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
            utf8 = utf8[3..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8.Span))
            throw new ContentError(file, "", $"is not UTF-8 text (line {LineOfFirstInvalidByte(utf8.Span)}): save it as UTF-8");
        // The document reads from this memory without copying it, so the bytes must not change
        // until it is disposed.
        return Parse(file, () => JsonDocument.Parse(utf8, Options), out document);
    }

    /// <summary>The line of the first comment in a document that parses, or null when it holds none.</summary>
    public static int? FirstCommentLine(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        // Text that does not parse makes Read throw a JsonException, so check the document first.
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.Comment)
                return 1 + utf8[..(int)reader.TokenStartIndex].Count((byte)'\n');
        }
        return null;
    }

    /// <summary>
    /// Decodes one character at a time and stops at the first that fails, counting line breaks on
    /// the way. On valid text it would stop at the empty rest and return the last line, so it means
    /// something only after validation has failed.
    /// </summary>
    private static int LineOfFirstInvalidByte(ReadOnlySpan<byte> utf8)
    {
        int line = 1;
        while (System.Text.Rune.DecodeFromUtf8(utf8, out _, out int used) == System.Buffers.OperationStatus.Done)
        {
            if (utf8[0] == (byte)'\n')
                line++;
            utf8 = utf8[used..];
        }
        return line;
    }

    /// <summary>
    /// Takes the parse as a delegate so that text and bytes share the same error wording and the
    /// same checks afterwards.
    /// </summary>
    private static JsonReading Parse(string file, Func<JsonDocument> parse, out JsonDocument document)
    {
        try
        {
            document = parse();
        }
        catch (JsonException e)
        {
            throw new ContentError(file, "", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
        }
        try
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentError(file, "", "the top level must be an object { ... }");
            CheckTexts(file, "", document.RootElement);
        }
        catch
        {
            // A caller whose Parse threw gets no document to dispose, so it is released here.
            document.Dispose();
            throw;
        }
        return new JsonReading(file, "", document.RootElement);
    }

    /// <summary>
    /// Decodes every text and field name once, up front: an escape such as "\ud800" (half of a
    /// character) parses but cannot be turned into a string, and would otherwise fail wherever a
    /// reader first touched it, with no file or field named.
    /// </summary>
    private static void CheckTexts(string file, string path, JsonElement element)
    {
        // Numbers, true, false and null hold no text to decode and fall through. The recursion is
        // bounded, because the parser refuses nesting deeper than its default limit of 64.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        // The name itself cannot be shown, so the error carries the path of the
                        // object that holds it.
                        throw new ContentError(file, path, $"a field name holds {HalfCharacter}");
                    }
                    CheckTexts(file, path.Length == 0 ? name : path + "." + name, p.Value);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                    CheckTexts(file, $"{path}[{i++}]", item);
                break;
            case JsonValueKind.String:
                try
                {
                    // The result is dropped; the call is made for the exception it throws on a bad
                    // escape.
                    element.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new ContentError(file, path, $"the text holds {HalfCharacter}");
                }
                break;
        }
    }

    private const string HalfCharacter = "an escape that is half of a character (a lone surrogate such as \\ud800), which no text can hold";

    private static string FirstSentence(string message)
    {
        // The parser's message ends with its own zero-based position, which would contradict the
        // one-based line and byte already given. Without that ending the whole message is kept.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    /// <summary>
    /// Returns the error instead of throwing it, so call sites write throw and the compiler sees
    /// that the path ends there.
    /// </summary>
    public ContentError Error(string problem) => new(file, path, problem);

    private string Child(string name) => path.Length == 0 ? name : path + "." + name;

    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonReading Required(string name)
    {
        // An explicit null counts as missing, as it does in Has and Optional.
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new ContentError(file, Child(name), "missing");
        return new JsonReading(file, Child(name), v);
    }

    /// <summary>
    /// Gives null for an absent field, so callers chain a read and a default, as in
    /// Optional("looped")?.Bool() ?? true.
    /// </summary>
    public JsonReading? Optional(string name) =>
        element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? new JsonReading(file, Child(name), v) : null;

    /// <summary>
    /// Rejects fields this reader does not know, so a typo never goes unnoticed, and fields given
    /// twice, since only one of the two would count and the file would not say which.
    /// </summary>
    public void OnlyFields(params string[] known)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            // Names match by exact case. This test comes before the one for duplicates, so a
            // misspelt field given twice is reported as unknown.
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw new ContentError(file, Child(p.Name), $"unknown field (known: {string.Join(", ", known)})");
            if (!seen.Add(p.Name))
                throw new ContentError(file, Child(p.Name), "given twice: keep one");
        }
    }

    public JsonReading Object()
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Error($"must be an object, not {Describe(element)}");
        return this;
    }

    public List<JsonReading> Array(int minCount = 0, int maxCount = int.MaxValue)
    {
        if (element.ValueKind != JsonValueKind.Array)
            throw Error($"must be a list [ ... ], not {Describe(element)}");
        int count = element.GetArrayLength();
        // Checked before the list is built, so an oversized array is refused without making a
        // reading for each entry.
        if (count > maxCount)
            throw Error($"has {count} entries; at most {maxCount} are allowed here");
        var items = new List<JsonReading>();
        int i = 0;
        // The index becomes part of the path: the third entry of "groups" reads as "groups[2]".
        foreach (var item in element.EnumerateArray())
            items.Add(new JsonReading(file, $"{path}[{i++}]", item));
        if (items.Count < minCount)
            throw Error(minCount == 1 ? "must not be empty" : $"needs at least {minCount} entries");
        return items;
    }

    /// <summary>
    /// An empty text passes; callers that need content check for it themselves.
    /// </summary>
    public string String()
    {
        if (element.ValueKind != JsonValueKind.String)
            throw Error($"must be a text in quotes, not {Describe(element)}");
        return element.GetString()!;
    }

    public bool Bool()
    {
        if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw Error($"must be true or false, not {Describe(element)}");
        return element.GetBoolean();
    }

    public float Float(float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (element.ValueKind != JsonValueKind.Number)
            throw Error($"must be a number, not {Describe(element)}");
        // A number beyond a float's range reads as an infinity and poisons every sum it enters.
        if (!element.TryGetDouble(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d))
            throw Error($"{Truncate(element.GetRawText())} is beyond the range of numbers here (±3.4e38)");
        // Narrowed before the comparison, so a value written exactly at a limit passes: 0.05 as a
        // double lies just below 0.05f, but as a float it equals it.
        float f = (float)d;
        if (f < min || f > max)
            throw Error($"{f.ToString(CultureInfo.InvariantCulture)} is out of range ({Range(min, max)})");
        return f;
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It gives
        // false for 1.5 and for 3000000000, which exceeds 32 bits.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int v))
            throw Error($"must be a whole number, not {Describe(element)}");
        if (v < min || v > max)
            throw Error($"{v} is out of range ({Range(min, max)})");
        return v;
    }

    /// <summary>
    /// Largest size of a vector's component: ten kilometres (or degrees), far beyond any course,
    /// and small enough that distances and sums of such values stay finite.
    /// </summary>
    public const float VectorLimit = 10000f;

    public System.Numerics.Vector3 Vec3()
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 3)
            throw Error($"must be a list of three numbers [x, y, z], not {Describe(element)}");
        // Each component is read through its own entry, so a bad second number is reported at
        // index [1] of the vector's path.
        var items = Array();
        return new System.Numerics.Vector3(
            items[0].Float(-VectorLimit, VectorLimit), items[1].Float(-VectorLimit, VectorLimit), items[2].Float(-VectorLimit, VectorLimit));
    }

    public T Enum<T>() where T : struct, System.Enum
    {
        string s = String();
        // TryParse also takes digits: "1" would give the member with that value and pass
        // IsDefined, so texts that are whole numbers are refused and files must use names.
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(s, out _))
            throw Error($"unknown value \"{s}\" (known: {string.Join(", ", System.Enum.GetNames<T>())})");
        return v;
    }

    /// <summary>
    /// Words only the limits that were set: 0.05 and 60 give "0.05 to 60", a lone minimum of 1
    /// gives "at least 1". With neither set the range check cannot fail, so that case does not
    /// arise.
    /// </summary>
    private static string Range(float min, float max) =>
        float.IsNegativeInfinity(min) ? $"at most {max.ToString(CultureInfo.InvariantCulture)}"
        : float.IsPositiveInfinity(max) ? $"at least {min.ToString(CultureInfo.InvariantCulture)}"
        : $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    private static string Range(int min, int max) =>
        min == int.MinValue ? $"at most {max}" : max == int.MaxValue ? $"at least {min}" : $"{min} to {max}";

    /// <summary>
    /// Decoding the text here cannot hit a bad escape, since Parse has already decoded each one.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Truncate(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps quoted values short in messages: 41 characters become the first 40 and an ellipsis.
    /// </summary>
    private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
