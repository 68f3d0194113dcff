using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollmere.Engine;

/// <summary>
/// The desktop's own preferences (window size, full screen, later the settings screen and the
/// analytics choice) in preferences.json in the data folder. They are kept apart from the
/// <see cref="SettingsStore"/> because the game erases that store when the tutorial starts, and a
/// player's window should not forget its size for that. Values are ints, floats, booleans and texts
/// under plain keys; a value of the wrong kind (or out of the range asked for) reads as the default, with one
/// line, and the file as it was is copied aside. <see cref="Save"/> goes through
/// <see cref="AtomicFile"/>; a file the reader refuses is kept aside with one log line and the
/// preferences start empty; a pipe or device at the path is refused. Until <see cref="Open"/> is called they live in memory only.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly SortedDictionary<string, JsonNode> Values = new(StringComparer.Ordinal);

    // Keys the file gives as null: no value of any kind, refused (with its line) when read.
    private static readonly HashSet<string> NullKeys = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    static Preferences() => AppRuntime.RegisterReset(Reset);

    /// <summary>The file behind the preferences, or null when they are in memory only.</summary>
    public static string? FilePath => _path;

    /// <summary>True when a value changed since the last load or save.</summary>
    public static bool isDirty => _dirty;

    /// <summary>Loads preferences.json from <paramref name="folder"/>; a missing file is an empty set.</summary>
    public static void Open(string folder)
    {
        _copiedAside = false;
        Values.Clear();
        NullKeys.Clear();
        _dirty = false;
        _path = Path.Combine(folder, FileName);
        string text;
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.DeleteStaleTemporaries(_path);
            if (Directory.Exists(_path)) return;
            text = AtomicFile.ReadAllText(_path);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file we cannot read is left alone and not overwritten this run.
            Log.Warning($"Preferences file {_path} could not be opened ({e.Message}); using defaults this run.");
            _path = null;
            return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the reader refuses (a key twice comes as ArgumentException) goes aside whole.
            Values.Clear();
            NullKeys.Clear();
            SetAside(e.Message);
        }
    }

    private static void Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        // Entries we do not understand (a newer version's, a hand edit) are kept as they are and written back.
        foreach (var (key, node) in root)
        {
            if (node is not null) Values[key] = node.DeepClone();
            else NullKeys.Add(key);
        }
    }

    private static void SetAside(string why)
    {
        string aside = _path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path!, aside, overwrite: true);
            Log.Warning($"Preferences file {_path} could not be read ({why}); kept it as {Path.GetFileName(aside)} and started with defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {_path} could not be read ({why}) nor moved aside ({e.Message}); using defaults this run.");
            _path = null;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key) || NullKeys.Contains(key);

    /// <summary>The stored node: false when the key is absent; true with a null node when the file gives null.</summary>
    private static bool Find(string key, out JsonNode? node) => Values.TryGetValue(key, out node) || NullKeys.Contains(key);

    public static int GetInt(string key, int defaultValue = 0) => GetInt(key, defaultValue, int.MinValue, int.MaxValue);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; anything else is refused (see <see cref="Refuse"/>).</summary>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!Find(key, out var n)) return defaultValue;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) && i >= min && i <= max) return i;
        string range = min == int.MinValue && max == int.MaxValue ? "a whole number"
            : $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        Refuse(key, n, range, JsonValue.Create(defaultValue));
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f) => GetFloat(key, defaultValue, float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>; anything else is refused (see <see cref="Refuse"/>).</summary>
    public static float GetFloat(string key, float defaultValue, float min, float max)
    {
        if (!Find(key, out var n)) return defaultValue;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && TryNumber(v, out double d) && float.IsFinite((float)d) && d >= min && d <= max)
            return (float)d;
        string range = float.IsInfinity(min) && float.IsInfinity(max) ? "a number"
            : $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        Refuse(key, n, range, float.IsFinite(defaultValue) ? JsonValue.Create(defaultValue) : null);
        return defaultValue;
    }

    // A value read from the file converts to any number type; one set this run holds the type it was set with.
    private static bool TryNumber(JsonValue v, out double d)
    {
        if (v.TryGetValue(out d)) return true;
        if (v.TryGetValue(out float f))
        {
            d = f;
            return true;
        }
        if (v.TryGetValue(out int i))
        {
            d = i;
            return true;
        }
        return false;
    }

    public static bool GetBool(string key, bool defaultValue = false)
    {
        if (!Find(key, out var n)) return defaultValue;
        if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        Refuse(key, n, "true or false", JsonValue.Create(defaultValue));
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Find(key, out var n)) return defaultValue;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        Refuse(key, n, "a text", JsonValue.Create(defaultValue));
        return defaultValue;
    }

    /// <summary>
    /// A stored value of the wrong kind or out of range (a hand edit, a damaged file) is replaced by the default the
    /// caller asked with, which the next save writes; one line says so and the other values stay. The file as it
    /// was is copied aside once per run, so nothing the player wrote is lost.
    /// </summary>
    private static void Refuse(string key, JsonNode? found, string expected, JsonNode? fallback)
    {
        NullKeys.Remove(key);
        if (fallback is null) Values.Remove(key);
        else Values[key] = fallback;
        _dirty = true;
        string shown = found is null ? "null" : found.ToJsonString();
        if (shown.Length > 40) shown = shown[..40] + "...";
        string copy = CopyAside();
        Log.Warning($"Preference {key} is {shown}, not {expected}; using {(fallback is null ? "the default" : fallback.ToJsonString())}{copy}");
    }

    private static bool _copiedAside;

    private static string CopyAside()
    {
        if (_path is null) return "";
        if (_copiedAside) return " (the file as it was is kept aside)";
        _copiedAside = true;
        string aside = _path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (!File.Exists(_path)) return "";
            File.Copy(_path, aside, overwrite: false);
            return $" (the file as it was is kept as {Path.GetFileName(aside)})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $" (the file could not be copied aside: {e.Message})";
        }
    }

    public static void SetInt(string key, int value) => Put(key, JsonValue.Create(value));

    /// <summary>A value that is not a finite number is not stored (JSON has no NaN).</summary>
    public static void SetFloat(string key, float value)
    {
        if (float.IsFinite(value)) Put(key, JsonValue.Create(value));
    }

    public static void SetBool(string key, bool value) => Put(key, JsonValue.Create(value));

    public static void SetString(string key, string value) => Put(key, JsonValue.Create(value ?? ""));

    public static void DeleteKey(string key) => _dirty |= Values.Remove(key) | NullKeys.Remove(key);

    private static void Put(string key, JsonNode node)
    {
        if (Values.TryGetValue(key, out var old) && JsonNode.DeepEquals(old, node)) return;
        NullKeys.Remove(key);
        Values[key] = node;
        _dirty = true;
    }

    /// <summary>Writes the file when something changed; false when it could not be written (logged, values kept).</summary>
    public static bool Save()
    {
        if (_path is null || !_dirty) return true;
        try
        {
            var root = new JsonObject();
            foreach (var (k, v) in Values) root[k] = v.DeepClone();
            // A fresh temporary file, never one planted at its name: see AtomicFile.
            AtomicFile.Write(_path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
                root.WriteTo(w);
            }, BeforeRename);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be saved to {_path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Test seam: runs between the flushed temporary file and the rename.</summary>
    internal static Action? BeforeRename;

    internal static void Reset()
    {
        _copiedAside = false;
        BeforeRename = null;
        Values.Clear();
        NullKeys.Clear();
        _path = null;
        _dirty = false;
    }
}
