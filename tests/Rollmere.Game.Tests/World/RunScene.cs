using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>
/// The real scene "Rollmere" built from the shipped data, opened the way a restart opens it
/// (straight into a run) or in the garage. Helpers hold the machine still in the air and clear
/// the level's zombies, so one rule can be watched at a time.
/// </summary>
public abstract class RunScene : FreshApp
{
    protected GameController gc = null!;
    protected GameObject machine = null!;
    protected Boulder boulder = null!;
    protected Pusher pusher = null!;
    protected Rigidbody2D body = null!;

    protected void Open(int level = 1, int[]? fit = null, bool running = true, bool tutorial = false)
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        PlaySetup.Apply(level, fit ?? new[] { -1 }, null);
        if (tutorial) SettingsStore.SetInt(GameController.TUTORIAL_ROLL_STATE, 0);
        if (running && !tutorial) SettingsStore.SetInt("WAS_RESTART_KEY", 1);
        SettingsStore.Save();
        RollmereScene.Register();
        SceneManager.LoadScene(RollmereScene.Name);
        gc = GameController.instance!;
        machine = gc.boulder;
        boulder = machine.GetComponent<Boulder>()!;
        pusher = machine.GetComponent<Pusher>()!;
        body = machine.GetComponent<Rigidbody2D>()!;
    }

    /// <summary>Removes every zombie of the level, so nothing but the rule under test touches the machine.</summary>
    protected static void ClearZombies()
    {
        // The far ones the level would build over the next frames as well.
        foreach (var spread in EngineObject.FindObjectsOfType<SpreadZombies>()) spread.BuildAll();
        foreach (var z in EngineObject.FindObjectsOfType<Zombie>()) EngineObject.Destroy(z.gameObject);
    }

    /// <summary>Lifts the machine high above the ground with no gravity and no motion.</summary>
    protected void Float(float height = 30f)
    {
        var p = machine.transform.position;
        machine.transform.position = new Vector3(p.X, p.Y + height, 0);
        body.gravityScale = 0f;
        body.angularDrag = 0f;
        body.velocity = Vector2.Zero;
        body.angularVelocity = 0f;
    }

    /// <summary>Counts the raises of a game event from now on.</summary>
    protected static Func<int> Count(string eventName)
    {
        int n = 0;
        var go = new GameObject("Count " + eventName);
        go.AddComponent<GameEventListener>(l =>
        {
            l.Event = GameEvents.Get(eventName);
            l.Response.Add(() => n++);
        });
        return () => n;
    }

    /// <summary>Runs whole physics steps: frames of exactly one step each.</summary>
    protected static void Steps(int count) => Frames(count, 0.02f);
}
