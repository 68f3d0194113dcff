using System.Globalization;

namespace Tessel.Analytics;

/// <summary>How property values become text where the module stores them as text (pending events, conversion data).</summary>
internal static class AnalyticsValues
{
    /// <summary>Integers in decimal, booleans "True"/"False", enum values by member name, texts unchanged, absent as the null marker.</summary>
    public static string ToText(object? value) => value switch
    {
        null => AnalyticsModule.STRING_NULL_VALUE,
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? AnalyticsModule.STRING_NULL_VALUE,
    };

    /// <summary>The text back as a value: the null marker becomes absent, anything else stays text.</summary>
    public static object? FromText(string? text) => text is null || text == AnalyticsModule.STRING_NULL_VALUE ? null : text;

    public static void AppendPairs(Dictionary<string, object?>? source, List<string> keys, List<string> values)
    {
        if (source is null) return;
        foreach (var (key, value) in source)
        {
            keys.Add(key);
            values.Add(ToText(value));
        }
    }

    /// <summary>Adds key/value text pairs to a dictionary; a later pair replaces an earlier one of the same key.</summary>
    public static void AddPairs(Dictionary<string, object?> into, List<string>? keys, List<string>? values)
    {
        if (keys is null || values is null) return;
        int n = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < n; i++)
        {
            // A stored list may hold a null where a key was; a property needs a name.
            if (keys[i] is null) continue;
            into[keys[i]] = FromText(values[i]);
        }
    }
}
