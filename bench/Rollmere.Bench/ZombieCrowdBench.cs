using System.Diagnostics;
using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// The zombie crowd's cost, a quick Stopwatch run over the real templates (<see cref="ZombieCrowd"/>):
/// N zombies awake along a level section, a roller driven through them, whole frames of one physics
/// step each (the zombies' and springs' updates, the step, the messages). Then the same crowd switched
/// off as the game's culling does, and asleep. Prints the median per frame of three rounds.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Rollmere.Bench -- crowd [N ...]</c></remarks>
internal static class ZombieCrowdBench
{
    private const int Rounds = 3;
    private const int Settle = 50;
    private const int Frames = 150;

    public enum Mode
    {
        Awake,
        Culled,
        Asleep,
    }

    public static void Run(string[] args)
    {
        var counts = new List<int>();
        foreach (var a in args)
            if (int.TryParse(a, out int n)) counts.Add(n);
        if (counts.Count == 0) counts.AddRange(new[] { 0, 50, 100, 200, 300 });
        Console.WriteLine("| zombies | bodies | mode | per frame (one step) | awake bodies |");
        Console.WriteLine("|---:|---:|---|---:|---:|");
        foreach (int n in counts)
            foreach (var mode in Enum.GetValues<Mode>())
            {
                if (n == 0 && mode != Mode.Awake) continue;
                var times = new List<double>();
                int bodies = 0, awake = 0;
                for (int r = 0; r < Rounds; r++) times.Add(Time(n, mode, out bodies, out awake));
                times.Sort();
                Console.WriteLine($"| {n} | {bodies} | {mode} | {times[Rounds / 2]:0.00} ms | {awake} |");
            }
    }

    private static double Time(int n, Mode mode, out int bodies, out int awake)
    {
        AppRuntime.Reset();
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        var zombies = new List<GameObject>();
        ZombieCrowd.Build(n, zombies);
        for (int i = 0; i < Settle; i++) GameLoop.Frame(0.02f);
        foreach (var z in zombies)
        {
            if (mode == Mode.Culled) z.SetActive(false);
            // As a dead zombie's loose parts: no springs or joints holding them up, left to settle and sleep.
            if (mode == Mode.Asleep) z.GetComponent<Zombie>()!.SetConnected(false);
        }
        for (int i = 0; i < (mode == Mode.Asleep ? 250 : 1); i++) GameLoop.Frame(0.02f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) GameLoop.Frame(0.02f);
        sw.Stop();
        bodies = 0;
        awake = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody2D>())
        {
            bodies++;
            if (rb.IsAwake() && rb.simulated) awake++;
        }
        return sw.Elapsed.TotalMilliseconds / Frames;
    }
}
