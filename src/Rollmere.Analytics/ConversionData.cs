using System.Globalization;
using System.Text.Json;
using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>The install's attribution data as key/value texts, in the order the attribution service sent them.</summary>
[Serializable]
public sealed class ConversionData : AUserData
{
    public List<string>? cachedConversionDataKeys;
    public List<string>? cachedConversionDataValues;

    public bool IsValid()
        => cachedConversionDataKeys is not null && cachedConversionDataValues is not null
           && cachedConversionDataKeys.Count == cachedConversionDataValues.Count && cachedConversionDataKeys.Count > 0;

    /// <summary>Replaces the data with the members of a JSON object; a blank text clears it, any other text leaves it as it was.</summary>
    public void SetConversionData(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
        {
            Log.Warning("Empty conversinoData");
            cachedConversionDataKeys = new List<string>();
            cachedConversionDataValues = new List<string>();
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("SetConversionData failed!");
                return;
            }
            int count = 0;
            foreach (var _ in doc.RootElement.EnumerateObject()) count++;
            var keys = new List<string>(count);
            var values = new List<string>(count);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                keys.Add(member.Name);
                values.Add(TextOf(member.Value));
            }
            cachedConversionDataKeys = keys;
            cachedConversionDataValues = values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a key or text holding half a UTF-16 pair.
            Log.Error("SetConversionData failed!");
        }
    }

    private static string TextOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => AnalyticsModule.STRING_NULL_VALUE,
        JsonValueKind.Number => v.TryGetInt64(out long l) ? l.ToString(CultureInfo.InvariantCulture)
            : v.TryGetDecimal(out decimal m) ? m.ToString(CultureInfo.InvariantCulture) : v.GetRawText(),
        // Nested objects and arrays keep their JSON text.
        _ => v.GetRawText(),
    };

    public override void Populate(Dictionary<string, object?> dictionary)
        => AnalyticsValues.AddPairs(dictionary, cachedConversionDataKeys, cachedConversionDataValues);
}
