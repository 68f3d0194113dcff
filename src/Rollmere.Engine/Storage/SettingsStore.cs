using System.Globalization;
using System.Text.Json;

namespace Rollmere.Engine;

/// <summary>
/// The key-value settings store: ints, floats and texts. Writes stay in memory until <see cref="Save"/>, which goes
/// through <see cref="AtomicFile"/>, so a crash leaves either the old file or the new one. A dirty store is also saved
/// by the frame loop at most every <see cref="AutoSaveInterval"/> seconds, and when the app is paused, so a kill loses
/// seconds, not a session. A file the reader refuses is kept aside and the store starts empty; one that cannot be
/// opened is left alone and never saved over. Until <see cref="Open"/> is called the store lives in memory only
/// (tests never touch a real folder).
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

    /// <summary>The file format this build writes; a file of a later one is read but never written.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// True when the file is of a newer format than this build writes: its values are used but nothing is saved
    /// this run (a downgrade must not lose what the newer game stored), and the game tells the player so.
    /// </summary>
    public static bool isReadOnly { get; private set; }

    // Members of the file this build does not know (a newer build's sections), written back as they were.
    private static readonly List<(string name, string json)> Unknown = new();

    /// <summary>Loads the store from settings.json in <paramref name="folder"/> (created when missing).</summary>
    public static void Open(string folder)
    {
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        Values.Clear();
        Unknown.Clear();
        isReadOnly = false;
        _dirty = false;
        _sinceSave = 0;
        _lastFailure = null;
        AtomicFile.DeleteStaleTemporaries(_path);
        // A folder in the way holds no settings; saves say they cannot land there.
        if (Directory.Exists(_path)) return;
        string text;
        try
        {
            text = AtomicFile.ReadAllText(_path);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (IOException e)
        {
            // A file we cannot read (or a pipe or device at its place) may still hold good progress: never save over it.
            Log.Error($"Settings file {_path} could not be opened ({e.Message}); started with empty settings that are not saved this run.");
            _path = null;
            return;
        }
        if (NewerVersion(text) is { } version)
        {
            isReadOnly = true;
            try
            {
                Parse(text);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A newer format may hold what this reader cannot follow: start empty, and still write nothing.
                Values.Clear();
            }
            Unknown.Clear();
            Log.Warning($"Settings file {_path} is of a newer format ({version.ToString(CultureInfo.InvariantCulture)}; this Rollmere writes {FormatVersion.ToString(CultureInfo.InvariantCulture)}): its progress is played but nothing is saved this run");
            return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the reader refuses goes aside whole; the game must always be able to start.
            Values.Clear();
            Unknown.Clear();
            string aside = _path + ".corrupt-" + Clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside, overwrite: false);
                Log.Error($"Settings file {_path} could not be read ({Log.Reason(e)}); kept it as {aside} and started with empty settings.");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {_path} could not be read ({Log.Reason(e)}) nor moved aside ({io.Message}); started with empty settings that are not saved this run.");
                _path = null;
            }
        }
    }

    private static readonly string[] Sections = { "ints", "floats", "strings" };

    /// <summary>The file's "version" when it is a whole number above <see cref="FormatVersion"/>; null otherwise (or for no JSON).</summary>
    private static long? NewerVersion(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out var v)
                && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n > FormatVersion ? n : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads a settings file exactly as <see cref="Open"/> would, without touching the store or the folder (tools and
    /// tests check saved files with it). Values are long, float or string; false with the reason for a file Open refuses.
    /// </summary>
    public static bool TryReadFile(string path, out Dictionary<string, object> values, out string? error)
    {
        values = new Dictionary<string, object>();
        var read = new Dictionary<string, Value>();
        try
        {
            Parse(AtomicFile.ReadAllText(path), read);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = Log.Reason(e);
            return false;
        }
        foreach (var (k, v) in read) values[k] = v.kind switch { Kind.Int => v.i, Kind.Float => v.f, _ => v.s ?? "" };
        error = null;
        return true;
    }

    private static void Parse(string json) => Parse(json, Values, Unknown);

    private static void Parse(string json, Dictionary<string, Value> into, List<(string name, string json)>? unknown = null)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        var seenSections = new HashSet<string>();
        foreach (var section in root.EnumerateObject())
        {
            int kind = Array.IndexOf(Sections, section.Name);
            if (kind < 0)
            {
                if (section.Name != "version") unknown?.Add((section.Name, section.Value.GetRawText()));
                continue;
            }
            if (!seenSections.Add(section.Name)) throw new InvalidDataException($"two \"{section.Name}\" sections");
            if (section.Value.ValueKind == JsonValueKind.Null) continue;
            ReadSection(section.Name, section.Value, (Kind)kind, into);
        }
    }

    private static void ReadSection(string section, JsonElement obj, Kind kind, Dictionary<string, Value> into)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{section}\" is not an object");
        foreach (var p in obj.EnumerateObject())
        {
            string key = p.Name;
            var v = p.Value;
            // One key, two values: there is no telling which one the player earned.
            if (into.ContainsKey(key)) throw new InvalidDataException($"the key \"{key}\" appears twice");
            into[key] = kind switch
            {
                Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long i) => new Value(Kind.Int, i, 0, null),
                Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) => new Value(Kind.Float, 0, f, null),
                Kind.Text when v.ValueKind == JsonValueKind.String => new Value(Kind.Text, 0, 0, v.GetString()),
                _ => throw new InvalidDataException($"\"{section}.{key}\" is not {(kind == Kind.Int ? "a whole number" : kind == Kind.Float ? "a finite number" : "a text")}"),
            };
        }
    }

    /// <summary>A stored whole number beyond the 32-bit range (a hand edit) reads as the nearest end of it, never wrapped.</summary>
    public static int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)Math.Clamp(v.i, int.MinValue, int.MaxValue) : defaultValue;

    /// <summary>Adds to a stored count, stopping at the ends of the 32-bit range instead of wrapping round.</summary>
    public static void AddInt(string key, int amount, int defaultValue = 0) => SetInt(key, SaturatingAdd(GetInt(key, defaultValue), amount));

    /// <summary>a + b held within the 32-bit range: a count at its largest stays there.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var v) && v.kind == Kind.Float ? v.f : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v.kind == Kind.Text ? v.s ?? defaultValue : defaultValue;

    public static void SetInt(string key, int value) => Put(key, new Value(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Put(key, new Value(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Put(key, new Value(Kind.Text, 0, 0, value ?? ""));

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) => _dirty |= Values.Remove(key);

    public static void DeleteAll()
    {
        _dirty |= Values.Count > 0;
        Values.Clear();
    }

    private static void Put(string key, Value value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes not yet on disk.</summary>
    public static bool isDirty => _dirty;

    /// <summary>Seconds of real time between saves of a dirty store at the end of a frame.</summary>
    public const float AutoSaveInterval = 3f;

    private static bool _dirty;
    private static float _sinceSave;
    private static string? _lastFailure;

    /// <summary>Saves when there are writes not yet on disk.</summary>
    public static void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    /// <summary>
    /// Called by the frame loop at its calm end, after everything of the frame ran: saves a dirty store at most every
    /// <see cref="AutoSaveInterval"/> seconds, so a kill loses only the last few seconds of progress.
    /// </summary>
    internal static void FrameEnded(float realSeconds)
    {
        _sinceSave += realSeconds;
        if (!_dirty || _sinceSave < AutoSaveInterval) return;
        _sinceSave = 0;
        Save();
    }

    /// <summary>Writes the store to disk. Failures are logged (once until a save lands again); the values stay in memory.</summary>
    public static void Save()
    {
        if (_path is null || isReadOnly) return;
        _sinceSave = 0;
        saving?.Invoke();
        try
        {
            AtomicFile.Write(_path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
                Write(w);
            }, BeforeRename);
            _dirty = false;
            if (_lastFailure is not null) Log.Info($"Settings are saved to {_path} again");
            _lastFailure = null;
        }
        catch (IOException e)
        {
            // A full disk fails every few seconds in the same way: one line says it.
            string failure = e.GetType().Name + e.HResult.ToString(CultureInfo.InvariantCulture);
            if (_lastFailure != failure) Log.Error($"Settings could not be saved to {_path}: {e.Message}");
            _lastFailure = failure;
        }
    }

    /// <summary>Raised as a save begins, with the values about to be written (test drivers log what may reach the disk).</summary>
    public static event Action? saving;

    /// <summary>Test seam: runs between the flushed temporary file and the rename (a crash there must lose nothing).</summary>
    internal static Action? BeforeRename;

    // Relaxed escaping keeps stored JSON texts readable in the file; it is never embedded in HTML.
    private static void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        WriteSection(w, "ints", Kind.Int);
        WriteSection(w, "floats", Kind.Float);
        WriteSection(w, "strings", Kind.Text);
        foreach (var (name, json) in Unknown)
        {
            w.WritePropertyName(name);
            w.WriteRawValue(json, skipInputValidation: true);
        }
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
        Unknown.Clear();
        isReadOnly = false;
        _path = null;
        BeforeRename = null;
        saving = null;
        _dirty = false;
        _sinceSave = 0;
        _lastFailure = null;
    }
}
