using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollmere.Engine;

/// <summary>
/// The key-value settings store: ints, floats and texts. Writes stay in memory until <see cref="Save"/>,
/// which writes a temporary file, flushes it to disk and renames it over settings.json, so a crash leaves
/// either the old file or the new one. An unreadable file is kept aside and the store starts empty.
/// Until <see cref="Open"/> is called the store lives in memory only (tests never touch a real folder).
/// </summary>
public static class SettingsStore
{
    public const string FileName = "settings.json";

    private enum Kind
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Value(Kind kind, long i, float f, string? s);

    private static readonly Dictionary<string, Value> Values = new();
    private static string? _path;

    /// <summary>The file behind the store, or null when it is in memory only.</summary>
    public static string? FilePath => _path;

    /// <summary>Loads the store from settings.json in <paramref name="folder"/> (created when missing).</summary>
    public static void Open(string folder)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        Values.Clear();
        if (!File.Exists(_path)) return;
        try
        {
            Parse(File.ReadAllText(_path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidDataException)
        {
            Values.Clear();
            string aside = _path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside, overwrite: true);
                Log.Error($"Settings file {_path} could not be read ({e.Message}); kept it as {aside} and started with empty settings.");
            }
            catch (IOException io)
            {
                Log.Error($"Settings file {_path} could not be read ({e.Message}) nor moved aside ({io.Message}); started with empty settings.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file we cannot read may still hold good progress: never save over it.
            Log.Error($"Settings file {_path} could not be opened ({e.Message}); started with empty settings that are not saved this run.");
            _path = null;
        }
    }

    private static void Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("the file is not a JSON object");
        ReadSection(root, "ints", Kind.Int);
        ReadSection(root, "floats", Kind.Float);
        ReadSection(root, "strings", Kind.Text);
    }

    private static void ReadSection(JsonObject root, string section, Kind kind)
    {
        if (!root.TryGetPropertyValue(section, out var node) || node is null) return;
        if (node is not JsonObject obj) throw new InvalidDataException($"\"{section}\" is not an object");
        foreach (var (key, v) in obj)
        {
            if (v is not JsonValue jv) throw new InvalidDataException($"\"{section}.{key}\" is not a plain value");
            Values[key] = kind switch
            {
                Kind.Int => new Value(Kind.Int, jv.GetValue<long>(), 0, null),
                Kind.Float => new Value(Kind.Float, 0, jv.GetValue<float>(), null),
                _ => new Value(Kind.Text, 0, 0, jv.GetValue<string>()),
            };
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v.kind == Kind.Int ? unchecked((int)v.i) : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v.kind == Kind.Text ? v.s ?? defaultValue : defaultValue;

    public static void SetInt(string key, int value) => Values[key] = new Value(Kind.Int, value, 0, null);

    public static void SetFloat(string key, float value) => Values[key] = new Value(Kind.Float, 0, value, null);

    public static void SetString(string key, string value) => Values[key] = new Value(Kind.Text, 0, 0, value ?? "");

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => Values.Remove(key);

    public static void DeleteAll() => Values.Clear();

    /// <summary>Writes the store to disk. Failures are logged; the values stay in memory.</summary>
    public static void Save()
    {
        if (_path is null) return;
        string tmp = _path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                    Write(w);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(tmp, _path, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Error($"Settings could not be saved to {_path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Settings could not be saved to {_path}: {e.Message}");
        }
    }

    /// <summary>Test seam: runs between the flushed temporary file and the rename (a crash there must lose nothing).</summary>
    internal static Action? BeforeRename;

    // Relaxed escaping keeps stored JSON texts readable in the file; it is never embedded in HTML.
    private static void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        WriteSection(w, "ints", Kind.Int);
        WriteSection(w, "floats", Kind.Float);
        WriteSection(w, "strings", Kind.Text);
        w.WriteEndObject();
    }

    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, v) in Values)
        {
            if (v.kind != kind) continue;
            switch (kind)
            {
                case Kind.Int:
                    w.WriteNumber(key, v.i);
                    break;
                case Kind.Float:
                    if (float.IsFinite(v.f)) w.WriteNumber(key, v.f);
                    break;
                default:
                    w.WriteString(key, v.s);
                    break;
            }
        }
        w.WriteEndObject();
    }

    internal static void Reset()
    {
        Values.Clear();
        _path = null;
        BeforeRename = null;
    }
}
