using System.Globalization;
using System.Text.Json;

namespace Pellmark;

/// <summary>
/// Walks every screen of a live windowed game at each window size and text size and checks its labels
/// (<see cref="UiCheck"/>): the consent card, the garage, the first run's reward card, the settings, the
/// quit question, the run's screen, the pause overlay, a lost and a won result, the level editor's screens,
/// and the try-out's screen.
/// The host gives it the window (<see cref="resize"/>) and takes the pictures it asks for; the report is
/// JSON, one entry per screen, size and text size, with its faults.
/// </summary>
public static class ScreenWalk
{
    public static readonly (int w, int h)[] Sizes = { (480, 640), (612, 918), (720, 1080), (1280, 720), (1920, 1080) };
    public static readonly float[] TextSizes = { 0.8f, 1f, 1.3f };

    /// <summary>Asks the window for a size; the walk waits until the game sees it.</summary>
    public static Action<int, int>? resize;

    public static bool active => _walk is not null;
    public static bool done { get; private set; }
    public static int faults { get; private set; }
    public static int checks { get; private set; }

    private static IEnumerator<int>? _walk;
    private static int _wait;
    private static string _report = "";
    private static string? _shots;
    private static string? _shot;
    private static (int w, int h)[] _sizes = Sizes;
    private static float[] _texts = TextSizes;
    private static readonly List<(string station, int w, int h, float text, List<string> faults, List<TextBox> texts)> Results = new();

    static ScreenWalk() => AppRuntime.RegisterReset(static () =>
    {
        _walk = null;
        done = false;
        faults = 0;
        checks = 0;
        Results.Clear();
    });

    public static void Begin(string reportPath, string? shotsDir, (int w, int h)[]? sizes = null, float[]? textSizes = null)
    {
        _report = reportPath;
        _shots = shotsDir;
        _sizes = sizes ?? Sizes;
        _texts = textSizes ?? TextSizes;
        _walk = Walk();
        _wait = 10;
    }

    /// <summary>The picture due this frame, once: the host writes it after drawing.</summary>
    public static string? TakeShot()
    {
        var s = _shot;
        _shot = null;
        return s;
    }

    /// <summary>One step of the walk, after the frame's update.</summary>
    public static void Tick()
    {
        if (_walk is null || done) return;
        if (_wait-- > 0) return;
        if (_walk.MoveNext()) _wait = _walk.Current;
        else
        {
            done = true;
            WriteReport();
        }
    }

    private static GameController Gc => GameController.instance!;

    private static IEnumerator<int> Walk()
    {
        // A player would not let the window's focus pause the run under the walk.
        GameSettings.pauseOnFocusLoss = false;
        while (GameController.instance is null) yield return 1;

        var consent = ConsentQuestion.Show();
        yield return 2;
        foreach (var w in Every("consent", () => consent.gameObject)) yield return w;
        consent.Answer(false);
        yield return 2;
        if (EngineObject.Exists(consent)) EngineObject.Destroy(consent.gameObject);
        // The analytics switch's note, brought up by the answer, goes away by itself.
        yield return (int)(AnalyticsNote.ShowFor * 60) + 30;

        foreach (var w in Every("garage", () => Gc.screenMainMenu)) yield return w;

        // The garage of a player further on: every weapon open and bought, so every card shows its name and next price.
        int level = SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 1);
        SettingsStore.SetInt(GameController.LEVEL_NUMBER_KEY, 12);
        for (int i = 0; i < 6; i++) SettingsStore.SetInt("WEAPON_WAS_BOUGHT_" + i.ToString(CultureInfo.InvariantCulture), 1);
        yield return 2;
        foreach (var w in Every("garage-owned", () => Gc.screenMainMenu)) yield return w;
        SettingsStore.SetInt(GameController.LEVEL_NUMBER_KEY, level);
        for (int i = 1; i < 6; i++) SettingsStore.DeleteKey("WEAPON_WAS_BOUGHT_" + i.ToString(CultureInfo.InvariantCulture));

        var reward = EngineObject.FindObjectsOfType<RewardCard>().FirstOrDefault();
        if (reward is not null)
        {
            int coins = SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0);
            foreach (var w in Every("reward", () =>
            {
                // Shown afresh for each look, as it puts itself away after a while.
                reward.Show(Gc, Math.Max(0, coins - 350), coins);
                return reward.gameObject;
            })) yield return w;
            reward.Hide();
        }

        var settings = EngineObject.FindObjectsOfType<SettingsMenu>().FirstOrDefault();
        if (settings is not null)
        {
            settings.Open();
            foreach (var w in Every("settings", () => settings.screen)) yield return w;
            settings.Close();
            yield return 2;
        }

        var pause = EngineObject.FindObjectsOfType<PauseMenu>().FirstOrDefault();
        if (pause is not null)
        {
            pause.AskToQuit();
            foreach (var w in Every("quit", () => pause.confirmPanel)) yield return w;
            pause.CancelQuit();
            yield return 2;
        }

        Gc.SetGameState(GameController.State.GameRunning);
        yield return 5;
        foreach (var w in Every("run", () => Gc.screenInGame)) yield return w;

        if (pause is not null)
        {
            pause.Pause();
            foreach (var w in Every("pause", () => pause.pausePanel)) yield return w;
            pause.Resume();
            yield return 2;
        }

        // A lost run and a won one, their coins computed by the game's own rule.
        Gc.distanceSlider?.SetValueWithoutNotify(0.62f);
        Gc.killedZombies = 9;
        Gc.coins = 50;
        Gc.SaveCoins(false);
        Gc.SetGameState(GameController.State.GameOver);
        yield return 3;
        // The run's screen is off now: its counter keeps the distance the run reached, and the record follows it.
        RunReached(0.62f);
        foreach (var w in Every("result-lost", () => Gc.screenResult)) yield return w;

        Gc.distanceSlider?.SetValueWithoutNotify(1f);
        Gc.killedZombies = 14;
        Gc.coins = 100;
        Gc.SaveCoins(true);
        Gc.gameState = GameController.State.GameCompleted;
        GameController.EnableGameObj(Gc.levelStatus, true);
        GameController.EnableGameObj(Gc.screenMainMenu, false);
        GameController.EnableGameObj(Gc.screenInGame, false);
        GameController.EnableGameObj(Gc.screenResult, true);
        yield return 3;
        RunReached(1.002f);
        // A won result opens on its main button, as a fresh scene's would.
        Gc.screenResult.GetComponent<FocusNavigator>()?.Choose(0);
        foreach (var w in Every("result-won", () => Gc.screenResult)) yield return w;

        Gc.MainMenu(false);
        yield return 3;
        foreach (var w in Editor()) yield return w;
        var card = Gc.screenMainMenu.GetComponentsInChildren<ItemWeapon>().FirstOrDefault(c => c.CanTry());
        if (card is not null)
        {
            TryOut.Begin(card.weapon.index);
            yield return 30;
            foreach (var w in Every("try-out", () => Gc.screenInGame)) yield return w;
        }
    }

    /// <summary>
    /// The level editor, opened from the garage on a throwaway folder of levels: My levels, its delete
    /// question, the canvas with a broken rule and the level's settings, a rocket chosen, the tool row with
    /// the grid and snap changed, the question before leaving unsaved, the name entry; then back to the garage.
    /// </summary>
    private static IEnumerable<int> Editor()
    {
        string folder = Directory.CreateTempSubdirectory("rollmere-walk-levels-").FullName;
        EditorSession.dataDir = folder;
        try
        {
            var store = MyLevels.Open(folder);
            store.Add(EditorLevel.Template("Frost Line and the Very Long Valley of Echoes"));
            var rocket = EditorOps.NewObject(EditorLevel.Template("x"), LevelObject.Rocket, "", new Vector2(20, 3));
            string? file = store.Add(EditorOps.Place(EditorLevel.Template("Rockets Over the Long Ridge"), rocket));
            // The garage's own way in.
            Gc.screenMainMenu.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == "Editor")?.onClick.Invoke();
            EditorScreen? screen = null;
            for (int i = 0; i < 60 && (screen = EngineObject.FindObjectsOfType<EditorScreen>().FirstOrDefault()) is null; i++) yield return 1;
            if (screen is null || file is null)
            {
                Log.Warning("screen walk: the level editor did not open");
                yield break;
            }
            yield return 3;
            GameObject Fresh()
            {
                // Built afresh at each text size, as the editor opened at that size would be.
                screen.Refresh();
                return screen.root;
            }
            foreach (var w in Every("editor-levels", Fresh)) yield return w;
            Press(screen, "Delete");
            foreach (var w in Every("editor-delete", () => screen.question)) yield return w;
            Press(screen, "Keep");

            EditorSession.Open(file);
            EditorTools.View.Frame(EditorSession.doc!.level);
            EditorTools.View.Apply();
            // The start sunk into the ground breaks a rule, marked where it is.
            EditorSession.Apply("start", l => EditorOps.SetStart(l, l.machineStart - new Vector2(0, 2.2f)));
            EditorSession.tool = EditorTool.Ground;
            foreach (var w in Every("editor-canvas", Fresh)) yield return w;
            EditorSession.selection.Add(0);
            EditorSession.tool = EditorTool.Select;
            EditorSession.gridUnit = 0.5f;
            EditorSession.snap = false;
            foreach (var w in Every("editor-object", Fresh)) yield return w;

            screen.Leave(toGarage: false);
            foreach (var w in Every("editor-leave", () => screen.question)) yield return w;
            Press(screen, "Stay");
            EditorSession.selection.Clear();
            screen.Refresh();
            yield return 2;
            Press(screen, "Rename");
            foreach (var w in Every("editor-name", () => screen.question)) yield return w;
            Press(screen, "Cancel");

            // Back to the garage, nothing kept.
            screen.Leave(toGarage: true);
            yield return 2;
            Press(screen, "Leave unsaved");
            for (int i = 0; i < 60 && (GameController.instance is null || EngineObject.FindObjectsOfType<EditorScreen>().Any()); i++) yield return 1;
            yield return 5;
        }
        finally
        {
            EditorSession.dataDir = null;
            EditorSession.Reset(clearView: true);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Presses the editor's shown button of this name, as a click would.</summary>
    private static void Press(EditorScreen screen, string name)
        => screen.root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.gameObject.name == name && b.gameObject.activeInHierarchy)?.onClick.Invoke();

    /// <summary>A run that reached this share of the level, as the result screen reads it, and a record that rose to it.</summary>
    private static void RunReached(float share)
    {
        if (Counter.instance is not { } counter) return;
        counter.distance = counter.totalDistance * share;
        string key = "PLAYER_RECORD_" + Gc.levelNumber.ToString(CultureInfo.InvariantCulture);
        if (SettingsStore.GetFloat(key, 0f) < counter.distance) SettingsStore.SetFloat(key, counter.distance);
        // The bars as the controller fills them at the run's end.
        float record = SettingsStore.GetFloat(key, 0f) / MathF.Max(1f, counter.totalDistance);
        Gc.distanceSlider?.SetValueWithoutNotify(Mathf.Clamp01(share));
        Gc.recordSlider?.SetValueWithoutNotify(Mathf.Clamp01(record));
        Gc.distanceResultSlider?.SetValueWithoutNotify(Mathf.Clamp01(share));
        Gc.recordResultSlider?.SetValueWithoutNotify(Mathf.Clamp01(record));
    }

    /// <summary>The one screen at every size and text size: waits for the window, then checks it.</summary>
    private static IEnumerable<int> Every(string station, Func<GameObject?> show)
    {
        foreach (var (w, h) in _sizes)
        {
            resize?.Invoke(w, h);
            for (int i = 0; i < 120 && (Camera.screenWidth != w || Camera.screenHeight != h); i++) yield return 1;
            foreach (var text in _texts)
            {
                GameSettings.textSize = text;
                var root = show();
                yield return 3;
                Check(station, root ?? show(), w, h, text);
                yield return 1;
            }
        }
    }

    private static void Check(string station, GameObject? root, int w, int h, float text)
    {
        checks++;
        var found = new List<string>();
        if (Camera.screenWidth != w || Camera.screenHeight != h)
            found.Add($"the window is {Camera.screenWidth}x{Camera.screenHeight}, not {w}x{h}");
        var texts = root is not null ? UiCheck.Visible(root) : new List<TextBox>();
        if (root is null || texts.Count == 0) found.Add("nothing of the screen is shown");
        found.AddRange(UiCheck.Faults(texts, Camera.screenWidth, Camera.screenHeight));
        faults += found.Count;
        Results.Add((station, w, h, text, found, texts));
        foreach (var f in found) Log.Warning($"screen walk: {station} {w}x{h} text {text * 100:F0}%: {f}");
        if (_shots is not null)
            _shot = Path.Combine(_shots, string.Create(CultureInfo.InvariantCulture, $"{station}-{w}x{h}-{text * 100:F0}.png"));
    }

    private static void WriteReport()
    {
        var buffer = new MemoryStream();
        using (var wr = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            wr.WriteStartObject();
            wr.WriteNumber("checks", checks);
            wr.WriteNumber("faults", faults);
            wr.WriteStartArray("screens");
            foreach (var r in Results)
            {
                wr.WriteStartObject();
                wr.WriteString("screen", r.station);
                wr.WriteNumber("width", r.w);
                wr.WriteNumber("height", r.h);
                wr.WriteNumber("textSize", r.text);
                wr.WriteStartArray("faults");
                foreach (var f in r.faults) wr.WriteStringValue(f);
                wr.WriteEndArray();
                UiDump.WriteTexts(wr, r.texts);
                wr.WriteEndObject();
            }
            wr.WriteEndArray();
            wr.WriteEndObject();
        }
        string? dir = Path.GetDirectoryName(_report);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(_report, buffer.ToArray());
    }
}
