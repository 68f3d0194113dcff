namespace Pellmark;

/// <summary>
/// A run of one of the player's own levels (a test play from the editor, or Play from My levels): the
/// game's rules unchanged, against a throwaway copy of the settings store, so the player's coins, level,
/// records and the rest of the file stay exactly as they were, and no analytics event goes out.
/// </summary>
public static class OwnLevel
{
    /// <summary>True while the scene is (or is about to be) an own level's run.</summary>
    public static bool active { get; private set; }

    /// <summary>True when the run started at the level's own start (a win then marks the level verified).</summary>
    public static bool fromStart { get; private set; }

    /// <summary>Where the run goes back to: the editor, or My levels.</summary>
    public static string backScene { get; private set; } = "";

    /// <summary>The time and fitting of the last win from the start, once, for the editor to mark.</summary>
    public static LevelVerified? won { get; private set; }

    /// <summary>Where this run's ghost is kept and what it must match; null when the run keeps none (from a point of the level, or a file from elsewhere).</summary>
    public static (string path, string key, string shown)? ghost { get; private set; }

    private static GameData? _players;
    private static IGameAnalytics? _reporter;
    private static string? _playersStore;
    private static string? _throwaway;

    static OwnLevel() => AppRuntime.RegisterReset(static () =>
    {
        active = fromStart = false;
        won = null;
        ghost = null;
        _players = null;
        _reporter = null;
        _playersStore = _throwaway = null;
        backScene = "";
    });

    /// <summary>
    /// Plays <paramref name="level"/> (already checked by the loader's rules) at once; <paramref name="startAt"/>
    /// moves the machine's start (the editor's "From here"). Returns false with the reason when it cannot start.
    /// </summary>
    public static bool Begin(LevelData level, string back, Vector2? startAt, out string? problem) => Begin(level, back, startAt, null, out problem);

    /// <summary>
    /// As <see cref="Begin(LevelData, string, Vector2?, out string?)"/>, with <paramref name="fitting"/> (a weapon
    /// index per mount) on the machine instead of the player's, the machine stepped up to carry it.
    /// </summary>
    public static bool Begin(LevelData level, string back, Vector2? startAt, int[]? fitting, out string? problem) => Begin(level, back, startAt, fitting, null, out problem);

    /// <summary>As above, a run from the start recording its ghost at <paramref name="ghostAt"/> (the level's own place, see <see cref="MyLevels.GhostOf"/>).</summary>
    public static bool Begin(LevelData level, string back, Vector2? startAt, int[]? fitting, (string path, string key, string shown)? ghostAt, out string? problem)
    {
        problem = null;
        if (active) return false;
        var data = GameData.Current;
        if (startAt is { } at) level = level with { machineStart = at };

        // The throwaway store starts as a copy of the player's file, so the run has their fitting, upgrades and machine.
        SettingsStore.SaveIfDirty();
        string? players = SettingsStore.FilePath is { } f ? Path.GetDirectoryName(f) : null;
        var values = new Dictionary<string, object>();
        if (SettingsStore.FilePath is { } file && File.Exists(file) && !SettingsStore.TryReadFile(file, out values, out var error))
        {
            problem = "Your settings file could not be read for the run: " + error;
            return false;
        }
        string scratch;
        try
        {
            scratch = Directory.CreateTempSubdirectory("rollmere-own-level-").FullName;
        }
        catch (IOException e)
        {
            problem = "The run could not be set up: " + Log.OneLine(e.Message, 200);
            return false;
        }
        _players = data;
        _playersStore = players;
        _throwaway = scratch;
        SettingsStore.Open(scratch);
        foreach (var (key, v) in values)
        {
            switch (v)
            {
                case long n: SettingsStore.SetInt(key, (int)n); break;
                case float x: SettingsStore.SetFloat(key, x); break;
                case string s: SettingsStore.SetString(key, s); break;
            }
        }
        if (fitting is not null) Fit(data, fitting);
        SettingsStore.SetInt(GameController.TUTORIAL_ROLL_STATE, 1);
        // Straight into the run, as the result screen's Play does.
        SettingsStore.SetInt("WAS_RESTART_KEY", 1);
        SettingsStore.Save();

        GameData.Current = data.WithLevels(new[] { level });
        // Nothing of an own level is anyone's analytics: the reporter is silent until the run ends.
        _reporter = GameAnalytics.reporter;
        GameAnalytics.Use(null);
        active = true;
        fromStart = startAt is null;
        ghost = fromStart ? ghostAt : null;
        won = null;
        backScene = back;
        Log.Info($"Playing the own level \"{Log.OneLine(level.name, 80)}\"{(fromStart ? "" : " from x " + DataReader.Show(level.machineStart.X))}");
        // The editor holds its clock still; the run keeps the game's own.
        Time.timeScale = 1f;
        SceneManager.LoadScene(RollmereScene.Name);
        return true;
    }

    /// <summary>The editor's chosen fitting in the throwaway store: bought, on its mounts, the machine big enough.</summary>
    private static void Fit(GameData data, int[] fitting)
    {
        int fitted = 0;
        for (int i = 0; i < 6; i++)
        {
            int w = i < fitting.Length ? fitting[i] : -1;
            SettingsStore.SetInt("WEAPON_INDEX_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), w);
            if (w < 0) continue;
            SettingsStore.SetInt("WEAPON_WAS_BOUGHT_" + w.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            fitted++;
        }
        var steps = data.Machine.upgrades;
        int step = SettingsStore.GetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, 0);
        while (step < steps.Count - 1 && steps[Math.Clamp(step, 0, steps.Count - 1)].count < fitted) step++;
        SettingsStore.SetInt(GameController.MACHINE_SETTINGS_CURRENT_UPGRADE_INDEX, Math.Clamp(step, 0, steps.Count - 1));
    }

    /// <summary>The way home of the pause overlay and the result screen names where it leads: the editor or My levels.</summary>
    internal static void Dress(GameObject pauseOverlay, GameObject resultScreen)
    {
        bool editor = backScene == EditorScene.Name && !EditorSession.listOnly;
        string name = editor ? "Back to editor" : "Back to My levels";
        Recaption(pauseOverlay, "Garage", name, name);
        Recaption(resultScreen, "GARAGE", editor ? "EDITOR" : "MY LEVELS", name);
    }

    private static void Recaption(GameObject root, string was, string now, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
            if (t.text == was) t.text = now;
        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.gameObject.name is "Garage" or "Main menu") b.gameObject.name = name;
    }

    /// <summary>The run was won: from the start, the time and fitting are kept for the editor's verified mark.</summary>
    internal static void Won(float seconds, IReadOnlyList<int> fitting)
    {
        if (active && fromStart) won = new LevelVerified(seconds, fitting.ToArray());
    }

    /// <summary>Takes the win to mark, once.</summary>
    public static LevelVerified? TakeWin()
    {
        var w = won;
        won = null;
        return w;
    }

    /// <summary>Ends the run: the player's store and data back as they were, then the scene the run came from.</summary>
    public static void Back()
    {
        if (!active) return;
        End();
        SceneManager.LoadScene(backScene);
    }

    /// <summary>Puts the player's store and data back without changing the scene (a quit in the middle of a run).</summary>
    public static void End()
    {
        if (!active) return;
        active = false;
        ghost = null;
        if (_playersStore is not null) SettingsStore.Open(_playersStore);
        if (_players is not null) GameData.Current = _players;
        // The garage's own scene puts its reporter in again; one installed from outside (a tool's) comes back now.
        if (_reporter is not null and not AnalyticsController) GameAnalytics.Use(_reporter);
        _reporter = null;
        try
        {
            if (_throwaway is not null) Directory.Delete(_throwaway, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The own level's throwaway settings could not be removed: " + Log.OneLine(e.Message, 200));
        }
        _throwaway = null;
    }
}

/// <summary>In an own level's run: notes a win and its time for the verified mark.</summary>
internal sealed class OwnLevelRun : Behaviour
{
    private float _started = -1;
    private bool _done;

    // Quitting in the middle of a run: the player's own store is the one the app saves at its end.
    protected override void OnApplicationQuit() => OwnLevel.End();

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || _done) return;
        if (_started < 0 && gc.gameState == GameController.State.GameRunning) _started = Time.time;
        if (gc.gameState == GameController.State.GameCompleted && _started >= 0)
        {
            _done = true;
            OwnLevel.Won(Time.time - _started, gc.weaponsItemsSlots);
        }
    }
}
