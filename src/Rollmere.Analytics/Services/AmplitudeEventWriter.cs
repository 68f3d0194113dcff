/*
 * Turns one analytics event into a compact JSON object held in a string. Write puts down the fixed
 * fields in order and calls WriteProperties for the two property maps, which passes each value to
 * WriteValue to pick its JSON type. No state is kept between calls. AmplitudeUploader splices
 * event strings into its request body and outbox file without validating them, so the result has
 * to be one complete JSON object.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessel.Analytics.Services;

/// <summary>Writes one event in the service's upload form (without the API key, which only the request body carries).</summary>
internal static class AmplitudeEventWriter
{
    /// <summary>
    /// Shared with AmplitudeUploader, so a change here also alters the request body and the outbox
    /// file.
    /// </summary>
    internal static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public readonly record struct Context(string deviceId, string? userId, string appVersion, string platform, string osName, string deviceModel, string library);

    public static string Write(in Context c, string eventType, IReadOnlyDictionary<string, object?>? eventProperties,
        IReadOnlyDictionary<string, object?> userProperties, long timeMs, string insertId)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("device_id", c.deviceId);
            // A null or empty user id leaves the member out altogether.
            if (!string.IsNullOrEmpty(c.userId)) w.WriteString("user_id", c.userId);
            w.WriteString("event_type", eventType);
            w.WritePropertyName("event_properties");
            WriteProperties(w, eventProperties);
            w.WritePropertyName("user_properties");
            WriteProperties(w, userProperties);
            w.WriteNumber("time", timeMs);
            w.WriteString("insert_id", insertId);
            w.WriteString("app_version", c.appVersion);
            w.WriteString("platform", c.platform);
            w.WriteString("os_name", c.osName);
            w.WriteString("device_model", c.deviceModel);
            w.WriteString("library", c.library);
            w.WriteEndObject();
        }
        // Read only after the inner using has disposed the writer, which flushes its last bytes.
        // GetBuffer may return an array longer than the content, hence the explicit length.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteProperties(Utf8JsonWriter w, IReadOnlyDictionary<string, object?>? properties)
    {
        w.WriteStartObject();
        // Null properties still give an empty object, {}.
        if (properties is not null)
        {
            foreach (var (key, value) in properties)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // The writer throws on NaN and infinities, so those miss this case and the next and
            // end up as strings such as "NaN".
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Other numeric types become strings too: 1.5m is written as "1.5", whatever the
            // machine's culture.
            case IFormattable x: w.WriteStringValue(x.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
