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

    /// <summary>Reads one line of the log; false with the reason when it is not a whole event.</summary>
    public static bool TryParse(string line, out AnalyticsEvent e, out string problem)
    {
        e = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
            {
                problem = "field name: missing or not a string";
                return false;
            }
            if (!root.TryGetProperty("kind", out var kindText) || !TryParseKind(kindText.GetString(), out var kind))
            {
                problem = "field kind: not one of value, start, complete, fail";
                return false;
            }
            if (!root.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.Number)
            {
                problem = "field value: missing or not a number";
                return false;
            }
            var time = DateTime.MinValue;
            if (root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String)
                DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out time);
            string session = root.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            e = new AnalyticsEvent(time, session, kind, name.GetString()!, value.GetDouble());
            problem = "";
            return true;
        }
        catch (JsonException ex)
        {
            problem = "not JSON (" + ex.Message.Split('.')[0] + ")";
            return false;
        }
    }
}
