/*
 * Soaks the game from the command line: reads the options, lets SoakRuns.Play divide the runs
 * among parallel headless processes (125 each by default), then prints its summary. Exit code 2
 * means an unknown option, found before any game starts.
 */
using System.Globalization;
using Rollmere.Soak;

// dotnet run -c Release --project tools/Rollmere.Soak -- [--runs N] [--processes N] [--seed N] [--data-dir DIR]
int runs = 1000, processes = 8, seed = 1;
string? dir = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--processes": processes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--data-dir": dir = Path.GetFullPath(args[i + 1]); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
dir ??= Directory.CreateTempSubdirectory("rollmere-soak-").FullName;
Console.WriteLine($"{runs} headless runs in {processes} processes under {dir}");
var summary = SoakRuns.Play(new SoakRuns.Options { gameDll = Path.Combine(AppContext.BaseDirectory, "Rollmere.dll"), dataDir = dir, runs = runs, processes = processes, seed = seed, progress = Console.Out });
Console.WriteLine();
Console.Write(summary.Describe());
// Hangs are checked separately because Play does not list them among the problems; warnings are
// printed but do not fail the soak.
return summary.problems.Count == 0 && summary.hangs.Count == 0 ? 0 : 1;
