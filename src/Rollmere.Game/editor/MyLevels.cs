using System.Text;
using System.Text.Json;

namespace Pellmark;

/// <summary>One level of the player's list: its file, its name and whether it is a draft (a level that breaks a rule).</summary>
public sealed record MyLevel(string file, string name, bool draft);

/// <summary>
/// The player's own levels: <c>levels/</c> in the data folder, a level file each (the format the game
/// reads) and an <c>index.json</c> that keeps the list's order, so the folder plays with
/// <c>--levels</c> as it is. Drafts (<c>*.draft.json</c>) are kept beside their level but never listed
/// in the index. Nothing here touches the settings store.
/// </summary>
public sealed class MyLevels
{
    /// <summary>The most levels the index lists.</summary>
    public const int MaxEntries = 1000;

    public const string DraftEnding = ".draft.json";

    private readonly List<string> _index = new();

    private MyLevels(string dir) => this.dir = dir;

    /// <summary>The folder: levels/ in the data folder.</summary>
    public string dir { get; }

    /// <summary>What went wrong with the folder when it was last read or written, in one line; null when all went well.</summary>
    public string? problem { get; private set; }

    public static string FolderIn(string dataDir) => Path.Combine(dataDir, "levels");

    /// <summary>Opens the list in <paramref name="dataDir"/> (the player's data folder by default).</summary>
    public static MyLevels Open(string? dataDir = null)
    {
        var store = new MyLevels(FolderIn(dataDir ?? AppPaths.dataDir));
        store.ReadIndex();
        return store;
    }

    /// <summary>The index's files in order.</summary>
    public IReadOnlyList<string> indexed => _index;

    /// <summary>Every level of the list: the index's in order, then drafts of levels never saved whole.</summary>
    public List<MyLevel> List()
    {
        var list = new List<MyLevel>();
        foreach (var f in _index) list.Add(new MyLevel(f, NameOf(f), HasDraft(f)));
        if (Directory.Exists(dir))
        {
            foreach (var path in Directory.EnumerateFiles(dir, "*" + DraftEnding).Order(StringComparer.Ordinal))
            {
                string draft = Path.GetFileName(path);
                string level = draft[..^DraftEnding.Length] + ".json";
                if (!_index.Contains(level)) list.Add(new MyLevel(level, NameOf(level), true));
            }
        }
        return list;
    }

    public string PathOf(string file) => Path.Combine(dir, file);

    public static string DraftName(string file) => file.EndsWith(DraftEnding, StringComparison.Ordinal) ? file : file[..^".json".Length] + DraftEnding;

    public bool HasDraft(string file) => File.Exists(PathOf(DraftName(file)));

    /// <summary>A new level from the template; null (with <see cref="problem"/>) when the list is full.</summary>
    public string? New(string name = "My level") => Add(EditorLevel.Template(name));

    /// <summary>Adds a level that keeps the rules under a fresh file name at the end of the list.</summary>
    public string? Add(EditorLevel level)
    {
        if (!Room()) return null;
        string file = FreshName(level.name);
        if (!Write(file, level.ToJson())) return null;
        _index.Add(file);
        return WriteIndex() ? file : null;
    }

    /// <summary>A copy of a level (its draft too) after it in the list, named "... copy".</summary>
    public string? Duplicate(string file)
    {
        var level = Read(file);
        if (level is null || !Room()) return null;
        var copy = level with { name = level.name + " copy" };
        string fresh = FreshName(copy.name);
        if (!Write(fresh, copy.ToJson())) return null;
        if (HasDraft(file) && Read(DraftName(file)) is { } draft) Write(DraftName(fresh), (draft with { name = copy.name }).ToJson());
        int at = _index.IndexOf(file);
        _index.Insert(at < 0 ? _index.Count : at + 1, fresh);
        return WriteIndex() ? fresh : null;
    }

    /// <summary>Gives a level (and its draft) a new name; the file keeps its own, so shared paths stay good.</summary>
    public bool Rename(string file, string name)
    {
        name = name.Trim();
        if (name.Length == 0)
        {
            problem = "A level needs a name.";
            return false;
        }
        bool ok = true;
        foreach (var f in new[] { file, DraftName(file) })
            if (File.Exists(PathOf(f)) && Read(f) is { } level) ok &= Write(f, (level with { name = name }).ToJson());
        return ok;
    }

    /// <summary>Removes a level, its draft, records and ghost from the folder and the list.</summary>
    public bool Delete(string file)
    {
        try
        {
            foreach (var f in new[] { PathOf(file), PathOf(DraftName(file)), RecordsPath(file), GhostPath(file) })
                if (File.Exists(f)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{file} could not be deleted: {e.Message}";
            return false;
        }
        _index.Remove(file);
        return WriteIndex();
    }

    /// <summary>
    /// Saves the editor's level under <paramref name="file"/>: a level that keeps the rules as the level
    /// (its draft removed, listed in the index), one that breaks one as its draft only. Returns the file written.
    /// </summary>
    public string? Save(string file, EditorLevel level, bool playable)
    {
        if (!playable)
        {
            string draft = DraftName(file);
            return Write(draft, level.ToJson()) ? draft : null;
        }
        if (!_index.Contains(file) && !Room()) return null;
        if (!Write(file, level.ToJson())) return null;
        try
        {
            if (HasDraft(file)) File.Delete(PathOf(DraftName(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{DraftName(file)} could not be removed: {e.Message}";
        }
        if (!_index.Contains(file))
        {
            _index.Add(file);
            if (!WriteIndex()) return null;
        }
        return file;
    }

    /// <summary>The level in a file of the folder, read loosely (a draft may break rules); null with <see cref="problem"/> when unreadable.</summary>
    public EditorLevel? Read(string file)
    {
        try
        {
            return EditorLevel.FromJson(AtomicFile.ReadAllText(PathOf(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = $"{file}: {Log.OneLine(e.Message, 200)}";
            return null;
        }
    }

    /// <summary>A level's records, kept beside the levels (in records/, apart from the level files the game lists).</summary>
    public string RecordsPath(string file) => Path.Combine(dir, "records", file);

    /// <summary>
    /// Where the ghost of a level's best run from the start is kept: beside its file (a .ghost the level
    /// list never reads), apart from the game's ghosts and the settings store.
    /// </summary>
    public string GhostPath(string file) => PathOf(Path.GetFileNameWithoutExtension(file) + ".ghost");

    /// <summary>The ghost's place and key for a run of <paramref name="level"/> from <paramref name="file"/>'s start.</summary>
    public (string path, string key, string shown) GhostOf(string file, EditorLevel level) => (GhostPath(file), level.RunKey(), "\"" + Log.OneLine(level.name, 60) + "\"");

    /// <summary>The best winning time from the start and the number of such wins; null before the first.</summary>
    public (float best, int wins)? Records(string file)
    {
        try
        {
            if (!File.Exists(RecordsPath(file))) return null;
            using var doc = JsonDocument.Parse(AtomicFile.ReadAllText(RecordsPath(file)));
            var root = doc.RootElement;
            float best = root.GetProperty("bestSeconds").GetSingle();
            int wins = root.GetProperty("wins").GetInt32();
            return float.IsFinite(best) && best > 0 && wins > 0 ? (best, wins) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // Records are a nicety: a damaged file starts them again and loses no level.
            return null;
        }
    }

    /// <summary>Notes a win from the start in <paramref name="seconds"/>: the best time and the count of wins.</summary>
    public void AddWin(string file, float seconds)
    {
        var now = Records(file);
        float best = now is { } r ? MathF.Min(r.best, seconds) : seconds;
        int wins = (now?.wins ?? 0) + 1;
        try
        {
            AtomicFile.WriteAllText(RecordsPath(file), JsonSerializer.Serialize(new { bestSeconds = EditorOps.Round(best), wins }) + "\n");
        }
        catch (IOException e)
        {
            problem = Log.OneLine(e.Message, 300);
        }
    }

    /// <summary>What the editor opens for a level of the list: its draft when it has one, else the level.</summary>
    public EditorLevel? ReadForEditing(string file) => HasDraft(file) ? Read(DraftName(file)) : Read(file);

    private string NameOf(string file) => (HasDraft(file) ? Read(DraftName(file)) : Read(file))?.name ?? file;

    private bool Room()
    {
        if (_index.Count < MaxEntries) return true;
        problem = $"My levels holds {MaxEntries} levels, the most it keeps; delete one first.";
        return false;
    }

    /// <summary>A plain file name from the level's name, not yet used in the folder (drafts included).</summary>
    public string FreshName(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= 40) break;
        }
        string stem = sb.ToString().Trim('-');
        if (stem.Length == 0) stem = "level";
        for (int n = 1; ; n++)
        {
            string file = n == 1 ? stem + ".json" : $"{stem}-{n}.json";
            if (file != "index.json" && !_index.Contains(file) && !File.Exists(PathOf(file)) && !File.Exists(PathOf(DraftName(file)))) return file;
        }
    }

    private bool Write(string file, string text)
    {
        try
        {
            AtomicFile.WriteAllText(PathOf(file), text);
            return true;
        }
        catch (IOException e)
        {
            problem = Log.OneLine(e.Message, 300);
            return false;
        }
    }

    private void ReadIndex()
    {
        _index.Clear();
        string path = PathOf("index.json");
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(AtomicFile.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array) throw new FormatException("expected { \"levels\": [ ... ] }");
            foreach (var e in list.EnumerateArray())
            {
                if (_index.Count >= MaxEntries) break;
                // Only plain names of files still there: a hand-edited index loses nothing else.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { } f && f == Path.GetFileName(f) && f.EndsWith(".json", StringComparison.Ordinal)
                    && !f.EndsWith(DraftEnding, StringComparison.Ordinal) && f != "index.json" && !_index.Contains(f) && File.Exists(PathOf(f)))
                    _index.Add(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            // The levels are the player's work: a damaged index is rebuilt from the files there, in name order.
            problem = $"levels/index.json could not be read ({Log.OneLine(e.Message, 120)}); the list was made again from the level files";
            Log.Warning(problem);
            foreach (var f in Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal))
                if (f is not null && f != "index.json" && !f.EndsWith(DraftEnding, StringComparison.Ordinal) && _index.Count < MaxEntries) _index.Add(f);
        }
    }

    private bool WriteIndex()
    {
        var text = JsonSerializer.Serialize(new { levels = _index }, new JsonSerializerOptions { WriteIndented = true }) + "\n";
        return Write("index.json", text);
    }
}

/// <summary>
/// The editor's recovery file: the level as it stood, written every 30 seconds of editing while it has
/// changes not saved, removed when the editor saves or closes cleanly. Found at the next opening, it is
/// offered back.
/// </summary>
public sealed class EditorRecovery
{
    public const float Interval = 30f;

    public const string FileName = "editor-recovery.json";

    private readonly string _path;
    private float _since;
    private int _writtenVersion = -1;

    public EditorRecovery(string? dataDir = null) => _path = Path.Combine(dataDir ?? AppPaths.dataDir, FileName);

    public string path => _path;

    /// <summary>Counts editor time; writes the level once <see cref="Interval"/> has passed with changes not yet kept. True when it wrote.</summary>
    public bool Tick(float dt, EditorDocument doc, string? file)
    {
        _since += dt;
        if (_since < Interval) return false;
        _since = 0;
        return WriteNow(doc, file);
    }

    /// <summary>Writes the level now when it has changes not yet kept (the app closing with the editor open).</summary>
    public bool WriteNow(EditorDocument doc, string? file)
    {
        if (!doc.unsaved || doc.version == _writtenVersion) return false;
        try
        {
            var text = JsonSerializer.Serialize(new { file = file ?? "", level = doc.json });
            AtomicFile.WriteAllText(_path, text);
            _writtenVersion = doc.version;
            return true;
        }
        catch (IOException e)
        {
            Log.Warning("The editor's recovery file could not be written: " + Log.OneLine(e.Message, 200));
            return false;
        }
    }

    /// <summary>The level a crash left behind and the file it was of (empty for a level never saved), or null.</summary>
    public (string file, EditorLevel level)? Left()
    {
        if (!File.Exists(_path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(AtomicFile.ReadAllText(_path));
            string file = doc.RootElement.GetProperty("file").GetString() ?? "";
            var level = EditorLevel.FromJson(doc.RootElement.GetProperty("level").GetString() ?? "");
            return (file, level);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning("The editor's recovery file could not be read and is set aside: " + Log.OneLine(e.Message, 200));
            Clear();
            return null;
        }
    }

    /// <summary>Nothing left to recover: saved, closed cleanly, or the offer turned down.</summary>
    public void Clear()
    {
        _writtenVersion = -1;
        try
        {
            if (File.Exists(_path)) File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The editor's recovery file could not be removed: " + Log.OneLine(e.Message, 200));
        }
    }
}
