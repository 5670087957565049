/*
 * Converts animation clips to and from JSON text. Read parses the text, creates the clip from its
 * name, length and loop flag, then adds curves and events to it, so the clip's length is known
 * when their times are checked. Small typed readers check each value and carry a location such as
 * clip.curves[0].keys[1], which Bad puts at the front of the InvalidDataException. Write emits the
 * same shape and leaves out zero tangents and Clamp wraps, because reading fills those in. Neither
 * direction keeps state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ReturnFire.Engine.Animation;

/// <summary>
/// Clips as JSON data, for clips a designer edits outside the code:
/// <code>
/// {
///   "name": "Wave", "length": 1.2, "loop": true,
///   "curves": [
///     { "path": "Hips/Spine/Chest/RightUpperArm", "property": "RotationZ",
///       "keys": [[0, 20], [0.6, 150, 0, 0], [1.2, 20]], "preWrap": "Clamp", "postWrap": "Clamp" }
///   ],
///   "events": [ { "time": 0.6, "function": "Wave" }, { "time": 1.0, "function": "Say", "string": "hi" } ]
/// }
/// </code>
/// A key is [time, value] (flat tangents) or [time, value, in tangent, out tangent]; an event takes at
/// most one of "float", "int" or "string". Times are seconds, rotations Euler degrees.
/// </summary>
public static class ClipJson
{
    /// <summary>Reads one clip.</summary>
    /// <exception cref="InvalidDataException">The text is not a valid clip; the message names the field and the problem.</exception>
    public static AnimationClip Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            // Hand-edited text may hold comments and trailing commas. Skipped comments do not
            // reach the clip, so reading and writing back loses them.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser's error is rewrapped so that malformed JSON and bad fields reach the
            // caller as the same exception type.
            throw new InvalidDataException($"clip: not valid JSON ({e.Message})", e);
        }
        // Elements are views into the document and become unusable once it is disposed, so the
        // whole clip has to be built inside this block.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, so the
            // kind is checked before a field is looked up.
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad("clip", "expected an object");
            string name = String(root, "name", "clip");
            float length = Number(Get(root, "length", "clip"), "clip.length");
            // A missing "loop" means false, but one that is present must be true or false; even
            // null is refused.
            bool loop = root.TryGetProperty("loop", out var loopElement) && Bool(loopElement, "clip.loop");
            AnimationClip clip;
            // The constructor applies its own checks to the name and length; its ArgumentException
            // is turned into the exception type that callers of Read expect for bad data.
            try
            {
                clip = new AnimationClip(name, length, loop);
            }
            catch (ArgumentException e)
            {
                throw Bad("clip", e.Message);
            }

            // Both lists are optional, and without them the clip simply gets no curves or events.
            // An explicit null counts as present and fails the array check.
            if (root.TryGetProperty("curves", out var curves))
            {
                if (curves.ValueKind != JsonValueKind.Array)
                    throw Bad("clip.curves", "expected an array");
                int i = 0;
                foreach (var c in curves.EnumerateArray())
                {
                    // The index is taken before it is incremented, so the first curve is reported
                    // as clip.curves[0].
                    string where = $"clip.curves[{i++}]";
                    ReadCurve(clip, c, where);
                }
            }
            if (root.TryGetProperty("events", out var events))
            {
                if (events.ValueKind != JsonValueKind.Array)
                    throw Bad("clip.events", "expected an array");
                int i = 0;
                foreach (var e in events.EnumerateArray())
                {
                    string where = $"clip.events[{i++}]";
                    ReadEvent(clip, e, where);
                }
            }
            return clip;
        }
    }

    /// <summary>Writes one clip in the form <see cref="Read"/> takes.</summary>
    public static string Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var stream = new MemoryStream();
        // The writer buffers its output; closing this inner block flushes it into the stream,
        // which must happen before the stream is read below.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", clip.Name);
            w.WriteNumber("length", clip.Length);
            w.WriteBoolean("loop", clip.Loop);
            w.WriteStartArray("curves");
            foreach (var c in clip.Curves)
            {
                w.WriteStartObject();
                w.WriteString("path", c.Path);
                w.WriteString("property", c.Property.ToString());
                w.WriteStartArray("keys");
                foreach (var k in c.Curve.Keys)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(k.Time);
                    w.WriteNumberValue(k.Value);
                    // Tangents are written as a pair or not at all, because ReadCurve takes only 2
                    // or 4 elements. A key with in tangent 0 and out tangent 5 becomes [time,
                    // value, 0, 5].
                    if (k.InTangent != 0f || k.OutTangent != 0f)
                    {
                        WriteTangent(w, k.InTangent);
                        WriteTangent(w, k.OutTangent);
                    }
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                // Wrap returns Clamp for a missing field, so leaving it out here reads back as the
                // same mode.
                if (c.Curve.PreWrap != WrapMode.Clamp)
                    w.WriteString("preWrap", c.Curve.PreWrap.ToString());
                if (c.Curve.PostWrap != WrapMode.Clamp)
                    w.WriteString("postWrap", c.Curve.PostWrap.ToString());
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in clip.Events)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.Time);
                w.WriteString("function", e.FunctionName);
                // An event with none of these argument kinds gets only its time and function,
                // which ReadEvent turns into the AddEvent call without an argument.
                switch (e.Argument)
                {
                    case EventArgument.Float: w.WriteNumber("float", e.FloatValue); break;
                    case EventArgument.Int: w.WriteNumber("int", e.IntValue); break;
                    case EventArgument.String: w.WriteString("string", e.StringValue); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Infinite tangents (steps) have no JSON number, so they travel as strings.</summary>
    private static void WriteTangent(Utf8JsonWriter w, float tangent)
    {
        // Utf8JsonWriter throws on a non-finite number. The strings used instead must stay the
        // same as those Tangent matches.
        if (float.IsFinite(tangent))
            w.WriteNumberValue(tangent);
        else
            w.WriteStringValue(float.IsPositiveInfinity(tangent) ? "inf" : "-inf");
    }

    /// <summary>
    /// Fills a separate curve key by key and attaches it to the clip only after the keys and wraps
    /// have passed their checks.
    /// </summary>
    private static void ReadCurve(AnimationClip clip, JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object)
            throw Bad(where, "expected an object");
        // Unlike "property" and "keys", the path may be missing and is then the empty string.
        string path = c.TryGetProperty("path", out var pathElement) ? StringValue(pathElement, where + ".path") : "";
        string propertyText = String(c, "property", where);
        // TryParse also accepts numeric text, even for a number with no member behind it, so
        // IsDefined is needed as well. Names are case-sensitive, matching what Write emits.
        if (!Enum.TryParse<ClipProperty>(propertyText, ignoreCase: false, out var property) || !Enum.IsDefined(property))
            throw Bad(where + ".property", $"'{propertyText}' is not one of {string.Join(", ", Enum.GetNames<ClipProperty>())}");
        var keysElement = Get(c, "keys", where);
        if (keysElement.ValueKind != JsonValueKind.Array || keysElement.GetArrayLength() == 0)
            throw Bad(where + ".keys", "expected a non-empty array of keys");
        var curve = new Curve();
        int i = 0;
        foreach (var k in keysElement.EnumerateArray())
        {
            string kw = $"{where}.keys[{i++}]";
            // -1 marks an element that is not an array, so it fails the same test as a wrong
            // count. Three elements, an in tangent without an out tangent, are refused too.
            int n = k.ValueKind == JsonValueKind.Array ? k.GetArrayLength() : -1;
            if (n != 2 && n != 4)
                throw Bad(kw, "expected [time, value] or [time, value, in tangent, out tangent]");
            float time = Number(k[0], kw + "[0]");
            float value = Number(k[1], kw + "[1]");
            float inTangent = n == 4 ? Tangent(k[2], kw + "[2]") : 0f;
            float outTangent = n == 4 ? Tangent(k[3], kw + "[3]") : 0f;
            // Both ends are allowed: in a clip of length 1.2, keys at 0 and 1.2 pass and one at
            // 1.3 fails. The invariant culture keeps a decimal point in the message on every
            // system.
            if (time < 0f || time > clip.Length)
                throw Bad(kw, $"time {time.ToString(CultureInfo.InvariantCulture)} lies outside the clip's 0..{clip.Length.ToString(CultureInfo.InvariantCulture)} s");
            // A negative result from AddKey is taken to mean that the curve already has a key at
            // this time.
            if (curve.AddKey(new Keyframe(time, value, inTangent, outTangent)) < 0)
                throw Bad(kw, "two keys share this time");
        }
        curve.PreWrap = Wrap(c, "preWrap", where);
        curve.PostWrap = Wrap(c, "postWrap", where);
        clip.SetCurve(path, property, curve);
    }

    private static void ReadEvent(AnimationClip clip, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Bad(where, "expected an object");
        float time = Number(Get(e, "time", where), where + ".time");
        string function = String(e, "function", where);
        bool hasFloat = e.TryGetProperty("float", out var f);
        bool hasInt = e.TryGetProperty("int", out var n);
        bool hasString = e.TryGetProperty("string", out var s);
        // Presence is counted, not value, so a "float" of null beside an "int" is already one too
        // many.
        if ((hasFloat ? 1 : 0) + (hasInt ? 1 : 0) + (hasString ? 1 : 0) > 1)
            throw Bad(where, "an event takes at most one of \"float\", \"int\" and \"string\"");
        if (time < 0f || time > clip.Length)
            throw Bad(where + ".time", $"{time.ToString(CultureInfo.InvariantCulture)} lies outside the clip's 0..{clip.Length.ToString(CultureInfo.InvariantCulture)} s");
        if (function.Length == 0)
            throw Bad(where + ".function", "must not be empty");
        if (hasFloat)
            clip.AddEvent(time, function, Number(f, where + ".float"));
        else if (hasInt)
        {
            // The kind is tested first because TryGetInt32 throws on a non-number. It returns
            // false for 1.5 and for 3000000000, which does not fit in an int.
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out int value))
                throw Bad(where + ".int", "expected a whole number");
            clip.AddEvent(time, function, value);
        }
        else if (hasString)
            clip.AddEvent(time, function, StringValue(s, where + ".string"));
        else
            clip.AddEvent(time, function);
    }

    /// <summary>
    /// Only a missing field falls back to Clamp; a misspelt or wrongly cased mode is an error that
    /// lists the valid names.
    /// </summary>
    private static WrapMode Wrap(JsonElement c, string field, string where)
    {
        if (!c.TryGetProperty(field, out var element))
            return WrapMode.Clamp;
        string text = StringValue(element, $"{where}.{field}");
        if (!Enum.TryParse<WrapMode>(text, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
            throw Bad($"{where}.{field}", $"'{text}' is not one of {string.Join(", ", Enum.GetNames<WrapMode>())}");
        return mode;
    }

    /// <summary>
    /// A field set to null is found here and passed on, so it is the typed reader that rejects it,
    /// with "expected a ..." rather than "is missing".
    /// </summary>
    private static JsonElement Get(JsonElement o, string field, string where) =>
        o.TryGetProperty(field, out var element) ? element : throw Bad($"{where}.{field}", "is missing");

    private static string String(JsonElement o, string field, string where) => StringValue(Get(o, field, where), $"{where}.{field}");

    /// <summary>
    /// GetString returns null only for a JSON null, which the kind test has already excluded, so
    /// the result is never null.
    /// </summary>
    private static string StringValue(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(where, "expected a string");

    private static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(where, "expected true or false"),
    };

    private static float Number(JsonElement e, string where)
    {
        // A number too large for a float, such as 1e39, can parse as infinity instead of failing,
        // hence the separate finite test.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float value) || !float.IsFinite(value))
            throw Bad(where, "expected a finite number");
        return value;
    }

    private static float Tangent(JsonElement e, string where)
    {
        // Only these two exact strings are accepted; a quoted number such as "5" is refused.
        if (e.ValueKind == JsonValueKind.String)
        {
            return e.GetString() switch
            {
                "inf" => float.PositiveInfinity,
                "-inf" => float.NegativeInfinity,
                _ => throw Bad(where, "expected a number, \"inf\" or \"-inf\""),
            };
        }
        return Number(e, where);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Bad(...) inside
    /// conditional and switch expressions.
    /// </summary>
    private static InvalidDataException Bad(string where, string problem) => new($"{where}: {problem}");
}
