using System.Diagnostics;
using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// What a solver setting does to ragdolls in the real fight (<see cref="CrowdBench"/>: the last level, six
/// weapons firing, N zombies kept round the machine, clinging and cut down): the worst gap of any live hinge
/// over 600 frames after the crowd is first full, on each of several seeds, and the physics time per frame
/// beside it. The pinned ragdoll (<see cref="RagdollGapBench"/>) alone passed settings that tore ragdolls here.
/// Hinges closed into a loop (a clinging zombie pinned to the machine by a part and by the torso it hangs
/// from) are counted apart: the loop's pins, not the solver's iterations, decide how far those stretch.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Rollmere.Bench -- fightgaps [20/10x2 8/10x2 ...] [seeds=8] [zombies=300]</c></remarks>
internal static class CrowdGapBench
{
    private const int Frames = 600;
    private const int MaxGather = 600;

    public static void Run(string[] args)
    {
        var settings = new List<RagdollGapBench.Settings>();
        int seeds = 8, zombies = 300;
        foreach (var a in args)
        {
            if (a.StartsWith("seeds=", StringComparison.Ordinal)) seeds = int.Parse(a[6..], System.Globalization.CultureInfo.InvariantCulture);
            else if (a.StartsWith("zombies=", StringComparison.Ordinal)) zombies = int.Parse(a[8..], System.Globalization.CultureInfo.InvariantCulture);
            else if (RagdollGapBench.Settings.TryParse(a, out var s)) settings.Add(s);
        }
        if (settings.Count == 0) settings.Add(new(Physics2D.DefaultVelocityIterations, Physics2D.DefaultPositionIterations, Physics2D.DefaultSubSteps));
        Console.WriteLine($"| velocity/position iterations × sub-steps | zombies | worst gap per seed (1..{seeds}) | worst | mean gap | worst in a pinned loop | physics per frame (median of seeds) |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|---:|");
        foreach (var set in settings)
        {
            var worst = new float[seeds];
            var physics = new double[seeds];
            double mean = 0;
            float loops = 0;
            for (int seed = 1; seed <= seeds; seed++)
            {
                var r = Fight(set, seed, zombies);
                worst[seed - 1] = r.worst;
                physics[seed - 1] = r.physicsMs;
                mean += r.mean / seeds;
                loops = MathF.Max(loops, r.loop);
            }
            Array.Sort(physics);
            Console.WriteLine(FormattableString.Invariant(
                $"| {set} | {zombies} | {string.Join(" ", worst.Select(w => w.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} | {worst.Max():0.000} | {mean:0.0000} | {loops:0.00} | {physics[seeds / 2]:0.0} ms |"));
        }
    }

    private static (float worst, double mean, float loop, double physicsMs) Fight(RagdollGapBench.Settings set, int seed, int n)
    {
        string dir = Directory.CreateTempSubdirectory("rollmere-fightgaps-").FullName;
        try
        {
            BenchApp.Open(seed, dir);
            CrowdBench.Begin(n);
            RollmereScene.Register();
            SceneManager.LoadScene(RollmereScene.Name);
            set.Apply();
            long stepStart = 0, stepTicks = 0;
            GameLoop.physicsStepHook = begin =>
            {
                if (begin) stepStart = Stopwatch.GetTimestamp();
                else stepTicks += Stopwatch.GetTimestamp() - stepStart;
            };
            for (int i = 0; i < MaxGather && !CrowdBench.full; i++) GameLoop.Frame(1f / 60f);
            stepTicks = 0;
            float worst = 0, loop = 0;
            double sum = 0;
            long count = 0;
            for (int i = 0; i < Frames; i++)
            {
                GameLoop.Frame(1f / 60f);
                foreach (var j in LiveHinges())
                {
                    float g = RagdollGapBench.Gap(j);
                    if (InLoop(j))
                    {
                        loop = MathF.Max(loop, g);
                        continue;
                    }
                    worst = MathF.Max(worst, g);
                    sum += g;
                    count++;
                }
            }
            return (worst, count == 0 ? 0 : sum / count, loop, stepTicks * 1000.0 / Stopwatch.Frequency / Frames);
        }
        finally
        {
            Application.NotifyQuit();
            GameLoop.physicsStepHook = null;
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

    /// <summary>Both the hinged part and the body it hangs from are held by a joint of their own besides (the cling pins).</summary>
    private static bool InLoop(HingeJoint2D j)
    {
        bool Pinned(GameObject o)
        {
            foreach (var other in o.GetComponents<Joint2D>())
                if (other is not HingeJoint2D && other.live && other.joint is not null) return true;
            return false;
        }
        return Pinned(j.gameObject) && Pinned(j.connectedBody!.gameObject);
    }

    /// <summary>The hinges in the world now: live, in the solver, hinged to another body, not being removed.</summary>
    private static IEnumerable<HingeJoint2D> LiveHinges()
    {
        foreach (var j in EngineObject.FindObjectsOfType<HingeJoint2D>())
            if (j.live && j.connectedBody is not null && !j.IsDestroyed && !j.destroyQueuedComponent && j.joint is not null) yield return j;
    }
}
