using System.Numerics;
using System.Text.Json;

namespace Rollmere.Game.Tests.Analytics;

/// <summary>
/// The real game scene with the real analytics reporter and module on a fresh install; events are read back from
/// the local record, "analytics/events.jsonl".
/// </summary>
public abstract class AnalyticsScene : FreshApp
{
    protected readonly Log.Recorder log;

    protected AnalyticsScene()
    {
        log = new Log.Recorder();
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
    }

    public override void Dispose()
    {
        log.Dispose();
        base.Dispose();
    }

    protected static GameController Gc => GameController.instance!;

    protected string EventsPath => Path.Combine(dataDir, "analytics", "events.jsonl");

    /// <summary>Loads the scene, past the tutorial unless told otherwise, and waits until the attribution came and the launch events went out.</summary>
    protected static void Launch(bool pastTutorial = true, int level = 1)
    {
        if (pastTutorial) PlaySetup.Apply(level, new[] { 0, -1, -1, -1, -1, -1 }, 0);
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(90);
    }

    /// <summary>Reloads the scene into a run, as the garage's Go does.</summary>
    protected static GameController StartRun()
    {
        Gc.Restart();
        Frames(2);
        Assert.Equal(GameController.State.GameRunning, Gc.gameState);
        return Gc;
    }

    protected static Boulder Machine => Gc.boulder.GetComponent<Boulder>()!;

    /// <summary>Carries the machine past the finish line with <paramref name="hp"/> hit points.</summary>
    protected static void Win(float hp = 50f)
    {
        Machine.hp.Value = hp;
        var finish = Gc.finishLine!.transform.position;
        Gc.boulder.GetComponent<Rigidbody2D>()!.position = new Vector2(finish.X + 3f, finish.Y + 3f);
        Frames(2);
        Assert.Equal(GameController.State.GameCompleted, Gc.gameState);
    }

    protected List<JsonElement> RecordedEvents()
    {
        var list = new List<JsonElement>();
        if (!File.Exists(EventsPath)) return list;
        foreach (var line in File.ReadAllLines(EventsPath))
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    /// <summary>How many events are recorded so far, to read only the later ones.</summary>
    protected int Mark() => RecordedEvents().Count;

    protected List<JsonElement> EventsSince(int mark) => RecordedEvents().Skip(mark).ToList();

    protected static string[] Names(IEnumerable<JsonElement> events) => events.Select(e => e.GetProperty("event_type").GetString()!).ToArray();

    protected static Dictionary<string, JsonElement> Props(JsonElement e) => Section(e, "event_properties");

    protected static Dictionary<string, JsonElement> User(JsonElement e) => Section(e, "user_properties");

    private static Dictionary<string, JsonElement> Section(JsonElement e, string which)
        => e.GetProperty(which).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
}
