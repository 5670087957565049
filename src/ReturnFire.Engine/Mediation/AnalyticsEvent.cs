using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace ReturnFire.Engine.Mediation;

/// <summary>What an analytics event reports: a named value, or a step of a progression.</summary>
public enum AnalyticsKind
{
    /// <summary>A named event with a number.</summary>
    Value,
    /// <summary>A progression (a level) was started; the value is its score.</summary>
    ProgressionStart,
    /// <summary>A progression was completed; the value is its score.</summary>
    ProgressionComplete,
    /// <summary>A progression was failed; the value is its score.</summary>
    ProgressionFail,
}

/// <summary>One analytics event as the event log holds it.</summary>
/// <param name="Time">When it was sent, UTC.</param>
/// <param name="Session">The run that sent it.</param>
/// <param name="Kind">Value or progression step.</param>
/// <param name="Name">The event or progression name, exactly as sent.</param>
/// <param name="Value">The value of a value event; the score of a progression event.</param>
public readonly record struct AnalyticsEvent(DateTime Time, string Session, AnalyticsKind Kind, string Name, double Value)
{
    /// <summary>The "kind" field's text for each kind.</summary>
    public static string KindText(AnalyticsKind kind) => kind switch
    {
        AnalyticsKind.ProgressionStart => "start",
        AnalyticsKind.ProgressionComplete => "complete",
        AnalyticsKind.ProgressionFail => "fail",
        _ => "value",
    };

    public static bool TryParseKind(string? text, out AnalyticsKind kind)
    {
        switch (text)
        {
            case "value": kind = AnalyticsKind.Value; return true;
            case "start": kind = AnalyticsKind.ProgressionStart; return true;
            case "complete": kind = AnalyticsKind.ProgressionComplete; return true;
            case "fail": kind = AnalyticsKind.ProgressionFail; return true;
            default: kind = AnalyticsKind.Value; return false;
        }
    }

    /// <summary>Writes the event as one JSON object followed by a line feed.</summary>
    public void WriteLine(ArrayBufferWriter<byte> buffer, Utf8JsonWriter writer)
    {
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("time", Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        writer.WriteString("session", Session);
        writer.WriteString("kind", KindText(Kind));
        writer.WriteString("name", Name);
        // Infinities and NaN are not JSON numbers: an event that carries one is kept, its value as 0.
        writer.WriteNumber("value", double.IsFinite(Value) ? Value : 0d);
        writer.WriteEndObject();
        writer.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }

    /// <summary>Reads one line of the log (UTF-8, without its line end); false with the reason when
    /// it is not a whole event of the right types.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> line, out AnalyticsEvent e, out string problem)
    {
        e = default;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException ex)
        {
            problem = "not JSON (" + ex.Message.Split('.')[0] + ")";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            if (!TryText(root, "name", required: true, out string name, out problem))
                return false;
            if (!TryText(root, "kind", required: true, out string kindText, out problem))
                return false;
            if (!TryParseKind(kindText, out var kind))
            {
                problem = "field kind: not one of value, start, complete, fail";
                return false;
            }
            // A number too large for a double is no value the log ever held.
            if (!root.TryGetProperty("value", out var valueField) || valueField.ValueKind != JsonValueKind.Number || !valueField.TryGetDouble(out double value) || !double.IsFinite(value))
            {
                problem = "field value: missing or not a finite number";
                return false;
            }
            if (!TryText(root, "session", required: false, out string session, out problem)
                || !TryText(root, "time", required: false, out string timeText, out problem))
                return false;
            var time = DateTime.MinValue;
            if (timeText.Length > 0)
                DateTime.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out time);
            e = new AnalyticsEvent(time, session, kind, name, value);
            problem = "";
            return true;
        }
    }

    /// <summary>A text field: a JSON string that is valid Unicode (an escaped lone surrogate is not).
    /// An optional field that is missing reads as "".</summary>
    private static bool TryText(JsonElement root, string field, bool required, out string text, out string problem)
    {
        text = "";
        problem = "";
        if (!root.TryGetProperty(field, out var value))
        {
            if (!required)
                return true;
            problem = $"field {field}: missing";
            return false;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            problem = $"field {field}: not a string";
            return false;
        }
        try
        {
            text = value.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            problem = $"field {field}: not valid text (a lone surrogate or broken UTF-8)";
            return false;
        }
    }
}
