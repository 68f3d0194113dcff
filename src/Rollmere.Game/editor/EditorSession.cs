namespace Pellmark;

/// <summary>Keys the editor reads that the engine's key set has no code for; the host answers them.</summary>
public enum EditorKey
{
    Home,
    Plus,
    Minus,
    RightShift,
    RightControl,
}

/// <summary>What the editor needs of the window's host beyond the engine: typed characters, the clipboard and a few keys.</summary>
public static class EditorHost
{
    /// <summary>The characters typed since last asked (empty without a keyboard).</summary>
    public static Func<string>? typed;

    public static Func<string?>? readClipboard;

    public static Action<string>? writeClipboard;

    public static Func<EditorKey, bool>? keyDown;

    public static Func<EditorKey, bool>? keyHeld;

    static EditorHost() => AppRuntime.RegisterReset(static () =>
    {
        typed = null;
        readClipboard = null;
        writeClipboard = null;
        keyDown = keyHeld = null;
    });

    public static string Typed() => typed?.Invoke() ?? "";

    public static bool Down(EditorKey k) => keyDown?.Invoke(k) ?? false;

    public static bool Held(EditorKey k) => keyHeld?.Invoke(k) ?? false;
}

/// <summary>The editor's tools; each has a key shown on its button.</summary>
public enum EditorTool
{
    Select,
    Ground,
    Brush,
    Eraser,
    Place,
}

/// <summary>
/// The editor's state across scene loads: the level and its history, the view, the selection and the
/// tool. A test play loads the run's scene and comes back to exactly this; nothing of it is stored
/// but the level files themselves.
/// </summary>
public static class EditorSession
{
    public static EditorDocument? doc;

    /// <summary>The level's file in My levels; null for a file opened from elsewhere.</summary>
    public static string? file;

    /// <summary>A level file opened from outside My levels (with --editor FILE).</summary>
    public static string? externalPath;

    /// <summary>The view: its centre and half its height in world units; unset until first framed.</summary>
    public static Vector2 viewCenter;
    public static float viewHalfHeight = 14f;
    public static bool viewSet;

    public static readonly SortedSet<int> selection = new();
    public static int groundPoint = -1;
    public static (int from, int to)? groundRange;
    public static EditorTool tool = EditorTool.Select;
    public static string placeKind = LevelObject.Zombie;
    public static string placeZombie = "Simple";
    public static float gridUnit = 1f;

    /// <summary>The fittings a test play may use: the player's own (null), or one chosen in the editor.</summary>
    public static readonly (string name, int[]? fitting)[] TestFittings =
    {
        ("yours", null),
        ("spikes", new[] { 0, -1, -1, -1, -1, -1 }),
        ("spikes+laser", new[] { 0, 1, -1, -1, -1, -1 }),
        ("all six", new[] { 0, 1, 2, 3, 4, 5 }),
    };

    /// <summary>Which of <see cref="TestFittings"/> a test play uses.</summary>
    public static int testFitting;
    public static bool snap = true;

    /// <summary>True while My levels shows rather than the canvas.</summary>
    public static bool listOnly = true;

    /// <summary>The line under the canvas: what just happened or why it could not.</summary>
    public static string message = "";

    /// <summary>Where the editor goes back to: the garage.</summary>
    public static readonly float[] GridUnits = { 0.5f, 1f, 2f, 5f };

    private static MyLevels? _store;
    private static EditorRecovery? _recovery;

    static EditorSession() => AppRuntime.RegisterReset(static () =>
    {
        dataDir = null;
        Reset(clearView: true);
    });

    /// <summary>The folder the editor keeps its levels and recovery file under; null for the player's data folder (the screen walk gives it a throwaway one).</summary>
    public static string? dataDir;

    public static MyLevels store => _store ??= MyLevels.Open(dataDir);

    public static EditorRecovery recovery => _recovery ??= new EditorRecovery(dataDir);

    public static void Reset(bool clearView)
    {
        doc = null;
        file = externalPath = playing = null;
        selection.Clear();
        groundPoint = -1;
        groundRange = null;
        listOnly = true;
        message = "";
        _store = null;
        _recovery = null;
        if (clearView)
        {
            viewSet = false;
            tool = EditorTool.Select;
            gridUnit = 1f;
            snap = true;
            testFitting = 0;
        }
    }

    /// <summary>A level of My levels opened for editing (its draft when it has one).</summary>
    public static bool Open(string levelFile)
    {
        var level = store.ReadForEditing(levelFile);
        if (level is null)
        {
            message = store.problem ?? $"{levelFile} could not be read";
            return false;
        }
        Start(new EditorDocument(level, store.PathOf(levelFile)), levelFile, null);
        return true;
    }

    /// <summary>A level file from anywhere, edited where it is (saved back to it, or beside it as a draft).</summary>
    public static bool OpenExternal(string path)
    {
        EditorLevel level;
        try
        {
            level = EditorLevel.FromJson(AtomicFile.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            message = $"{Log.OneLine(Path.GetFileName(path), 80)}: {Log.OneLine(e.Message, 200)}";
            return false;
        }
        Start(new EditorDocument(level, path), null, path);
        return true;
    }

    /// <summary>A level never saved (a recovered one): the first save adds it to My levels.</summary>
    public static void OpenUnsaved(EditorLevel level, string? levelFile)
    {
        Start(new EditorDocument(level), string.IsNullOrEmpty(levelFile) ? null : levelFile, null);
    }

    private static void Start(EditorDocument d, string? levelFile, string? external)
    {
        doc = d;
        file = levelFile;
        externalPath = external;
        selection.Clear();
        groundPoint = -1;
        groundRange = null;
        viewSet = false;
        listOnly = false;
        message = d.playable ? "" : $"{d.broken.Count} broken rule{(d.broken.Count == 1 ? "" : "s")}: saved as a draft until mended";
    }

    /// <summary>The level's title with the unsaved mark.</summary>
    public static string Title()
    {
        var (name, marks) = TitleParts();
        return name + marks;
    }

    /// <summary>The title's name and its marks apart: a narrow window shortens the name, never the marks.</summary>
    public static (string name, string marks) TitleParts()
    {
        if (doc is null) return ("MY LEVELS", "");
        string name = doc.level.name.Trim().Length > 0 ? doc.level.name : "(no name)";
        return (Log.OneLine(name, 40), (doc.unsaved ? " *" : "") + (doc.level.verified is not null ? "  VERIFIED" : ""));
    }

    /// <summary>
    /// Saves the level: as the level when it keeps the rules, else as its draft. A level that is in no file
    /// yet joins My levels. Returns true when written.
    /// </summary>
    public static bool Save()
    {
        if (doc is null) return false;
        string? written;
        if (externalPath is not null)
        {
            string target = doc.playable ? externalPath : MyLevels.DraftName(externalPath.EndsWith(".json", StringComparison.Ordinal) ? externalPath : externalPath + ".json");
            try
            {
                AtomicFile.WriteAllText(target, doc.json);
                written = target;
            }
            catch (IOException e)
            {
                message = Log.OneLine(e.Message, 200);
                return false;
            }
        }
        else if (file is null)
        {
            file = store.FreshName(doc.level.name);
            written = store.Save(file, doc.level, doc.playable);
        }
        else
        {
            written = store.Save(file, doc.level, doc.playable);
        }
        if (written is null)
        {
            message = store.problem ?? "The level could not be saved";
            return false;
        }
        doc.MarkSaved(externalPath ?? store.PathOf(file!));
        recovery.Clear();
        message = doc.playable ? $"Saved: {Path.GetFileName(written)}" : $"Saved as a draft ({Path.GetFileName(written)}): {doc.broken.Count} broken rule{(doc.broken.Count == 1 ? "" : "s")} to mend before it plays";
        return true;
    }

    /// <summary>Test play: the level from its start (or from <paramref name="at"/>) as a real run, back here after.</summary>
    public static bool Play(Vector2? at = null)
    {
        if (doc is null) return false;
        var level = LevelCheck.Load(doc.level, file ?? "level", out var why);
        if (level is null)
        {
            message = "Mend the broken rules first: " + why;
            return false;
        }
        if (at is { } p)
        {
            var from = level with { machineStart = p };
            if (LevelCheck.Load(EditorOps.SetStart(doc.level, p), "level", out var fromWhy) is null)
            {
                message = "Not from here: " + fromWhy;
                return false;
            }
            level = from;
        }
        playing = externalPath is null && at is null ? file : null;
        var ghostAt = playing is { } f ? store.GhostOf(f, doc.level) : ((string, string, string)?)null;
        if (!OwnLevel.Begin(level, EditorScene.Name, at, TestFittings[testFitting].fitting, ghostAt, out var problem))
        {
            message = problem ?? "The run could not start";
            return false;
        }
        return true;
    }

    /// <summary>The level of My levels being played, for its records; null for one from elsewhere.</summary>
    public static string? playing;

    /// <summary>Back from a run: a win from the start counts in the level's records and marks it verified (kept by its next save).</summary>
    public static void CameBack()
    {
        if (OwnLevel.TakeWin() is not { } win) return;
        if (playing is not null) store.AddWin(playing, win.seconds);
        playing = null;
        if (doc is null) return;
        doc.Apply("Verified", l => EditorOps.MarkVerified(l, win.seconds, win.fitting), keepsVerified: true);
        message = $"Verified: won from the start in {DataReader.Show(EditorOps.Round(win.seconds))} s. Save to keep the mark.";
    }

    /// <summary>The share code to the clipboard, with the level's file path shown.</summary>
    public static string? Share(EditorLevel level, string? path)
    {
        var code = ShareCode.Encode(level, out var problem);
        if (code is null)
        {
            message = problem!;
            return null;
        }
        EditorHost.writeClipboard?.Invoke(code);
        message = $"Share code copied ({code.Length} characters){(path is null ? "" : "; the level's file: " + path)}";
        return code;
    }

    /// <summary>Import of a pasted code or a file path from the clipboard into My levels.</summary>
    public static string? Import(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            message = "Copy a share code or a level file's path first, then Import.";
            return null;
        }
        var level = ShareCode.Import(text, out var problem);
        if (level is null)
        {
            message = problem ?? "That is not a level";
            return null;
        }
        var added = store.Add(level);
        message = added is null ? store.problem ?? "The level could not be added" : $"Imported \"{Log.OneLine(level.name, 60)}\" into My levels";
        return added;
    }

    /// <summary>A change through the document, the line under the canvas cleared.</summary>
    public static bool Apply(string name, Func<EditorLevel, EditorLevel> change)
    {
        if (doc is null) return false;
        bool changed = doc.Apply(name, change);
        if (changed) message = doc.playable ? "" : doc.broken[0].message;
        return changed;
    }
}
