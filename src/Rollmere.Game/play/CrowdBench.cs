using System.Globalization;

namespace Pellmark;

/// <summary>
/// The crowd benchmark's scene: the last level with all six weapons fitted at their top step, the run
/// started at once and the drive held, and a crowd of zombies kept topped up around the machine (a few
/// more each frame, just ahead of it) so it stays the given size while the weapons and the clinging
/// wear it down. The machine cannot be destroyed and never runs dry, so the fight goes on for as long
/// as the measurement does. The game's culling stays on: the crowd's zombies join its list.
/// </summary>
public sealed class CrowdBench : Behaviour
{
    public const int DefaultCrowd = 300;

    /// <summary>The level the bench plays: the longest and fullest one.</summary>
    public const int Level = 12;

    /// <summary>New zombies per frame at most, so topping up never makes a frame of its own.</summary>
    public const int SpawnPerFrame = 6;

    private static readonly Zombie.ZombieType[] Mix =
    {
        Zombie.ZombieType.Simple, Zombie.ZombieType.Soft, Zombie.ZombieType.Simple, Zombie.ZombieType.Strong,
        Zombie.ZombieType.Simple, Zombie.ZombieType.Crawling, Zombie.ZombieType.Soft, Zombie.ZombieType.Simple,
    };

    /// <summary>The live crowd size the bench keeps.</summary>
    public int crowd = DefaultCrowd;

    /// <summary>Set once the crowd has first reached its size: the frames from then on are the ones measured.</summary>
    public static bool full { get; private set; }

    /// <summary>Live zombies of the bench's crowd near the machine, the last frame.</summary>
    public static int alive { get; private set; }

    static CrowdBench() => AppRuntime.RegisterReset(static () =>
    {
        full = false;
        alive = 0;
    });

    private readonly List<Zombie> _spawned = new();
    private int _made;

    /// <summary>
    /// Stores the bench's progress (level, fitting, upgrades, a full machine, a run to start straight
    /// away) and starts the driver. Needs the game data loaded; call before the scene is built.
    /// </summary>
    public static CrowdBench Begin(int crowd)
    {
        var data = GameData.Current;
        var steps = new int[6];
        for (int w = 0; w < 6; w++) steps[w] = Math.Max(0, data.Weapons[w].upgrades.Count - 1);
        int machineTop = data.Machine.upgrades.Count - 1;
        foreach (var line in PlaySetup.Apply(Level, new[] { 0, 1, 2, 3, 4, 5 }, 0, byTheGaragesRules: true, steps, machineTop)) Log.Warning(line);
        // The game's own restart path: the scene opens on a running level, no garage, no intro pan.
        SettingsStore.SetInt("WAS_RESTART_KEY", 1);
        SettingsStore.Save();
        Autoplay.Begin();
        var go = new GameObject("CrowdBench");
        DontDestroyOnLoad(go);
        return go.AddComponent<CrowdBench>(b => b.crowd = Math.Max(0, crowd));
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.GameRunning || gc.boulder is null) return;
        var boulder = gc.boulder.GetComponent<Boulder>();
        if (boulder is not null)
        {
            // A bench that ends in a wreck measures the result screen.
            boulder.hp.Value = Boulder.BaseHp * 10f;
        }
        gc.fuel.Value = gc.initFuel > 0 ? gc.initFuel : 100f;

        var at = gc.boulder.transform.position;
        float near = gc.disableZombiesByDistance.Value;
        int live = 0;
        for (int i = _spawned.Count - 1; i >= 0; i--)
        {
            var z = _spawned[i];
            // Left behind, dead or gone: it no longer counts, and a fresh one takes its place ahead.
            if (!Exists(z) || z.isDead() || PlaneDistance(z.transform.position, at) > near)
            {
                _spawned.RemoveAt(i);
                continue;
            }
            live++;
        }
        alive = live;
        if (live >= crowd)
        {
            full = true;
            return;
        }
        int make = Math.Min(SpawnPerFrame, crowd - live);
        var root = gc.zombiesRoot is not null ? gc.zombiesRoot.transform : null;
        var added = new Zombie[make];
        int n = 0;
        for (int k = 0; k < make; k++)
        {
            // Spread over a band ahead of the machine and stacked a little, so they land on the hill and on each other.
            int m = _made++;
            float ahead = 3f + (m * 7.3f % 22f);
            float up = 2f + (m % 5) * 1.6f;
            var pos = new Vector3(at.X + ahead, at.Y + up, 0);
            var made = Templates.Instantiate("Zombies/" + Mix[m % Mix.Length].ToString(), pos, 0f, root);
            var z = made.GetComponent<Zombie>();
            if (z is null) continue;
            _spawned.Add(z);
            added[n++] = z;
        }
        if (n > 0)
        {
            // The game's culling only knows the zombies it found at level start.
            var all = new Zombie[gc.zombies.Length + n];
            gc.zombies.CopyTo(all, 0);
            Array.Copy(added, 0, all, gc.zombies.Length, n);
            gc.zombies = all;
        }
    }

    private static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    /// <summary>The crowd as the bench's line says it.</summary>
    public static string Describe(int crowd) => crowd.ToString(CultureInfo.InvariantCulture) + " zombies, level " + Level.ToString(CultureInfo.InvariantCulture) + ", six weapons at their top step";
}
