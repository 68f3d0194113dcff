using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollmere.Engine;

/// <summary>
/// The desktop's own preferences (window size, full screen, later the settings screen and the
/// analytics choice) in preferences.json in the data folder. They are kept apart from the
/// <see cref="SettingsStore"/> because the game erases that store when the tutorial starts, and a
/// player's window should not forget its size for that. Values are ints, floats, booleans and texts
/// under plain keys; a value of the wrong kind reads as the default. <see cref="Save"/> goes through
/// <see cref="AtomicFile"/>; a file the reader refuses is kept aside with one log line and the
/// preferences start empty; a pipe or device at the path is refused. Until <see cref="Open"/> is called they live in memory only.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly SortedDictionary<string, JsonNode> Values = new(StringComparer.Ordinal);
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
        Values.Clear();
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
            SetAside(e.Message);
        }
    }

    private static void Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("not a JSON object");
        // Entries we do not understand (a newer version's, a hand edit) are kept as they are and written back.
        foreach (var (key, node) in root)
            if (node is not null) Values[key] = node.DeepClone();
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

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && TryNumber(v, out double d) && double.IsFinite(d)
            ? (float)d
            : defaultValue;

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
        => Values.TryGetValue(key, out var n) && n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : defaultValue;

    public static void SetInt(string key, int value) => Put(key, JsonValue.Create(value));

    /// <summary>A value that is not a finite number is not stored (JSON has no NaN).</summary>
    public static void SetFloat(string key, float value)
    {
        if (float.IsFinite(value)) Put(key, JsonValue.Create(value));
    }

    public static void SetBool(string key, bool value) => Put(key, JsonValue.Create(value));

    public static void SetString(string key, string value) => Put(key, JsonValue.Create(value ?? ""));

    public static void DeleteKey(string key) => _dirty |= Values.Remove(key);

    private static void Put(string key, JsonNode node)
    {
        if (Values.TryGetValue(key, out var old) && JsonNode.DeepEquals(old, node)) return;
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
        BeforeRename = null;
        Values.Clear();
        _path = null;
        _dirty = false;
    }
}
