using System.Diagnostics;
using System.Globalization;
using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// What a run's start costs, headless in this process: the level opened as a restart opens it (straight into the
/// run) with the plausible fitting, three times over, each time split into the old scene's removal, the new
/// one's build and its first frames. The first time includes compiling the code; the later ones are the work.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Rollmere.Bench -- runstart [level ...]</c>; with RUNSTART_PARTS set,
/// each round also times the skies, the level, the machine and the level's zombies built once more on their own
/// (those extra objects stay, so the later rounds' removals grow: read the parts, not the removal, then).
/// <c>runstart flow [level ...]</c> plays the way a player starts runs instead: the garage first, left a second
/// (wall time) as a player leaves it before pressing GO, then GO, 5 s of the run, a restart and 5 s more, each
/// level in turn in the one process; per start its frame and the slowest of the 300 after, wall and thread CPU.</remarks>
internal static class RunStartBench
{
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "flow")
        {
            Flow(args[1..]);
            return;
        }
        var levels = args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        if (levels.Count == 0) levels.AddRange(new[] { 1, 12 });
        Console.WriteLine("| level | start | removal | build | frame 1 | frame 2 | frame 3 | slowest of frames 4–120 |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|");
        foreach (int level in levels)
        {
            string dir = Directory.CreateTempSubdirectory("rollmere-runstart-").FullName;
            try
            {
                BenchApp.Open(7, dir);
                var own = Balance.Plausible(GameData.Current)[level - 1];
                PlaySetup.Apply(level, own.fitting, own.coins, byTheGaragesRules: true, steps: own.steps, machineStep: own.machineStep);
                RollmereScene.Register();
                for (int round = 0; round < 3; round++)
                {
                    SettingsStore.SetInt("WAS_RESTART_KEY", 1);
                    var t = Stopwatch.StartNew();
                    World.DestroySceneObjects();
                    Templates.ClearPools();
                    PhysicsWorld.SceneUnloaded();
                    double removal = t.Elapsed.TotalMilliseconds;
                    t.Restart();
                    SceneManager.LoadScene(RollmereScene.Name);
                    double build = t.Elapsed.TotalMilliseconds;
                    var frames = new double[120];
                    for (int i = 0; i < frames.Length; i++)
                    {
                        t.Restart();
                        GameLoop.Frame(1f / 60f);
                        frames[i] = t.Elapsed.TotalMilliseconds;
                    }
                    if (Environment.GetEnvironmentVariable("RUNSTART_PARTS") is not null)
                    {
                        var data = GameData.Current;
                        t.Restart();
                        var holder = new GameObject("probe");
                        for (int i = 0; i < data.Levels.Count; i++) LevelBuilder.BuildSky(data.Levels[i], holder.transform);
                        double skies = t.Elapsed.TotalMilliseconds;
                        t.Restart();
                        LevelBuilder.Build(data.Levels[level - 1], new GameObject("probe level").transform);
                        double lvl = t.Elapsed.TotalMilliseconds;
                        t.Restart();
                        MachineBuilder.Build(new FloatVariable { Value = 100 });
                        double mach = t.Elapsed.TotalMilliseconds;
                        var lv = data.Levels[level - 1];
                        t.Restart();
                        var surface = LevelBuilder.Extended(lv.groundOutline);
                        var pieces = LevelBuilder.SolidPieces(surface);
                        double solid = t.Elapsed.TotalMilliseconds;
                        t.Restart();
                        LevelBuilder.GroundMesh(surface, GroundPalette.For(lv.sky));
                        double gmesh = t.Elapsed.TotalMilliseconds;
                        t.Restart();
                        PolygonMesh.Fill(new Mesh(), LevelBuilder.GroundPolygon(surface), Color.white);
                        double mask = t.Elapsed.TotalMilliseconds;
                        t.Restart();
                        var zr = new GameObject("probe zombies");
                        Templates.Batch(() =>
                        {
                            foreach (var o in lv.objects)
                                if (o.kind == LevelObject.Zombie && Templates.Has(o.templatePath))
                                    foreach (var x in o.positions) Templates.Instantiate(o.templatePath, new System.Numerics.Vector3(x, 0), 0f, zr.transform);
                        });
                        double zs = t.Elapsed.TotalMilliseconds;
                        t.Restart();
                        var orr = new GameObject("probe others");
                        Templates.Batch(() =>
                        {
                            foreach (var o in lv.objects)
                                if (o.kind != LevelObject.Zombie && Templates.Has(o.templatePath))
                                    foreach (var x in o.positions) Templates.Instantiate(o.templatePath, new System.Numerics.Vector3(x, 0), 0f, orr.transform);
                        });
                        double others = t.Elapsed.TotalMilliseconds;
                        Console.WriteLine($"  skies {skies:F1} level {lvl:F1} machine {mach:F1} | surface {surface.Length} pts, solid {solid:F1} ground mesh {gmesh:F1} mask {mask:F1} zombies {zs:F1} others {others:F1}");
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {level} | {(round == 0 ? "first (cold)" : "again")} | {removal:F1} ms | {build:F1} ms | {frames[0]:F1} | {frames[1]:F1} | {frames[2]:F1} | {frames[3..].Max():F1} |"));
                }
            }
            finally
            {
                Application.NotifyQuit();
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                    // A file still held: the temporary folder is left for the system to clear.
                }
            }
        }
    }

    private static void Flow(string[] args)
    {
        var levels = args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, 12));
        Console.WriteLine("| level | garage's slowest frame after 1 s | GO frame | slowest of the next 300 | restart frame | slowest of the next 300 | thread CPU: GO, slowest after; restart, slowest after |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        var process = Stopwatch.StartNew();
        foreach (int level in levels)
        {
            string dir = Directory.CreateTempSubdirectory("rollmere-runstart-").FullName;
            try
            {
                BenchApp.Open(7, dir);
                var own = Balance.Plausible(GameData.Current)[level - 1];
                PlaySetup.Apply(level, own.fitting, own.coins, byTheGaragesRules: true, steps: own.steps, machineStep: own.machineStep);
                SettingsStore.SetInt(GameController.TUTORIAL_ROLL_STATE, 1);
                RollmereScene.Register();
                SceneManager.LoadScene(RollmereScene.Name);
                // The garage, for a second of wall time at least, as a player looks at it before GO.
                var shown = Stopwatch.StartNew();
                double garageSlowest = 0;
                int garageFrames = 0;
                while (shown.Elapsed.TotalSeconds < 1.0 || garageFrames < 60)
                {
                    var (w, _) = Timed(() => GameLoop.Frame(1f / 60f));
                    if (process.Elapsed.TotalSeconds > 1.0) garageSlowest = Math.Max(garageSlowest, w);
                    garageFrames++;
                    Thread.Sleep(Math.Max(0, (int)(1000.0 / 60 - w)));
                }
                var (goWall, goCpu) = Timed(() =>
                {
                    GameController.instance!.Restart();
                    GameLoop.Frame(1f / 60f);
                });
                var afterGo = Slowest(300);
                var (reWall, reCpu) = Timed(() =>
                {
                    GameController.instance!.Restart();
                    GameLoop.Frame(1f / 60f);
                });
                var afterRe = Slowest(300);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {level} | {garageSlowest:F1} | {goWall:F1} | {afterGo.wall:F1} | {reWall:F1} | {afterRe.wall:F1} | {goCpu:F1}, {afterGo.cpu:F1}; {reCpu:F1}, {afterRe.cpu:F1} |"));
            }
            finally
            {
                Application.NotifyQuit();
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (IOException)
                {
                    // A file still held: the temporary folder is left for the system to clear.
                }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"code warm-up: {CodeWarmup.compiled} methods compiled, {(CodeWarmup.done ? "done" : "not done")}"));
    }

    /// <summary>The slowest of the frames, wall and thread CPU (each its own slowest).</summary>
    private static (double wall, double cpu) Slowest(int frames)
    {
        double wall = 0, cpu = 0;
        for (int i = 0; i < frames; i++)
        {
            var (w, c) = Timed(() => GameLoop.Frame(1f / 60f));
            wall = Math.Max(wall, w);
            cpu = Math.Max(cpu, c);
        }
        return (wall, cpu);
    }

    /// <summary>Wall and thread CPU milliseconds of one call.</summary>
    private static (double wall, double cpu) Timed(Action run)
    {
        double cpu = ThreadTime.Microseconds();
        long start = Stopwatch.GetTimestamp();
        run();
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, (ThreadTime.Microseconds() - cpu) / 1000.0);
    }
}
