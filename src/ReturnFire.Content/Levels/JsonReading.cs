/*
 * Pairs one JSON value with its file name and field path, so a failed read can say where it
 * happened. Parse makes the reading for the top-level object; Required, Optional and Array step
 * down to children, each with a longer path. The typed reads then check the value's kind first,
 * its range where there is one, and throw at the first mismatch. Readings stay views into the
 * document that Parse hands out, so it must not be disposed while any of them is still in use.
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
    /// Empty for the top-level object; errors about the document as a whole carry the same empty
    /// path.
    /// </summary>
    private readonly string path;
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

    public static JsonReading Parse(string file, string text, out JsonDocument document)
    {
        try
        {
            // Comments and trailing commas are let through, so hand-written files may contain
            // both.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentError(file, "", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new ContentError(file, "", "the top level must be an object { ... }");
        return new JsonReading(file, "", document.RootElement);
    }

    private static string FirstSentence(string message)
    {
        // The JSON library appends its own zero-based " LineNumber: ..." tail, which would
        // contradict the position already given. Without that tail IndexOf gives -1 and the whole
        // message is kept.
        int cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    public ContentError Error(string problem) => new(file, path, problem);

    /// <summary>
    /// The empty root path gets no leading dot: "groups" at the root, but "groups[2].enemies" below
    /// groups[2].
    /// </summary>
    private string Child(string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// An explicit null counts as absent, here and in Required and Optional. TryGetProperty throws
    /// its own exception on a value that is not an object, so call Object() first on nested values.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonReading Required(string name)
    {
        // The error names the child's path, not this one, because the absent field has no reading
        // of its own.
        if (!element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new ContentError(file, Child(name), "missing");
        return new JsonReading(file, Child(name), v);
    }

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
            // Names match by exact case: "Life" is unknown where "life" is known.
            if (System.Array.IndexOf(known, p.Name) < 0)
                throw new ContentError(file, Child(p.Name), $"unknown field (known: {string.Join(", ", known)})");
            if (!seen.Add(p.Name))
                throw new ContentError(file, Child(p.Name), "given twice: keep one");
        }
    }

    /// <summary>
    /// Returns the same reading, so the check can be chained in front of field reads.
    /// </summary>
    public JsonReading Object()
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw Error($"must be an object, not {Describe(element)}");
        return this;
    }

    /// <summary>
    /// Only the list and its length are checked; each item's kind is left to whoever reads it.
    /// Items of "enemies" get the paths "enemies[0]", "enemies[1]" and so on.
    /// </summary>
    public List<JsonReading> Array(int minCount = 0)
    {
        if (element.ValueKind != JsonValueKind.Array)
            throw Error($"must be a list [ ... ], not {Describe(element)}");
        var items = new List<JsonReading>();
        int i = 0;
        foreach (var item in element.EnumerateArray())
            items.Add(new JsonReading(file, $"{path}[{i++}]", item));
        if (items.Count < minCount)
            throw Error(minCount == 1 ? "must not be empty" : $"needs at least {minCount} entries");
        return items;
    }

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
        // Bounds are inclusive and compared after rounding to float.
        float f = (float)d;
        if (f < min || f > max)
            throw Error($"{f.ToString(CultureInfo.InvariantCulture)} is out of range ({Range(min, max)})");
        return f;
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        // Both 2.5 and 3000000000 fail TryGetInt32, so they stop here before the range is looked
        // at.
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
        // Going through Array gives each component its own path, so a bad y is reported at
        // "position[1]".
        var items = Array();
        return new System.Numerics.Vector3(
            items[0].Float(-VectorLimit, VectorLimit), items[1].Float(-VectorLimit, VectorLimit), items[2].Float(-VectorLimit, VectorLimit));
    }

    public T Enum<T>() where T : struct, System.Enum
    {
        string s = String();
        // TryParse also accepts numeric text: IsDefined refuses numbers without a name, and
        // int.TryParse refuses the rest, so "0" cannot stand in for a name.
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(s, out _))
            throw Error($"unknown value \"{s}\" (known: {string.Join(", ", System.Enum.GetNames<T>())})");
        return v;
    }

    /// <summary>
    /// Called only after a bound was broken, so an infinite minimum means the maximum was the one
    /// exceeded. Invariant formatting keeps the decimal point whatever the machine's culture.
    /// </summary>
    private static string Range(float min, float max) =>
        float.IsNegativeInfinity(min) ? $"at most {max.ToString(CultureInfo.InvariantCulture)}"
        : float.IsPositiveInfinity(max) ? $"at least {min.ToString(CultureInfo.InvariantCulture)}"
        : $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// The int extremes play the part of the infinities: Int(1) reports "at least 1".
    /// </summary>
    private static string Range(int min, int max) =>
        min == int.MinValue ? $"at most {max}" : max == int.MaxValue ? $"at least {min}" : $"{min} to {max}";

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
    /// Keeps a long value from swamping the message: 41 characters become the first 40 and an
    /// ellipsis.
    /// </summary>
    private static string Truncate(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
