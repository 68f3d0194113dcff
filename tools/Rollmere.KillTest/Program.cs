/*
 * Kills the real game at random moments and turns what is left on disk into an exit code. Options
 * are read first; then --progress picks ProgressKills, which works on several data folders at
 * once, and otherwise KillRounds reuses one folder round after round. Both start the Rollmere.dll
 * beside this tool, report each round to the console and return a summary, whose counts decide
 * between exit codes 0 and 1.
 */
using System.Globalization;
using Rollmere.KillTest;

// dotnet run -c Release --project tools/Rollmere.KillTest -- [--rounds N] [--seed N] [--max-delay S] [--data-dir DIR] [--display :N]
// dotnet run -c Release --project tools/Rollmere.KillTest -- --progress [--lanes N] [--rounds N] [--seed N] [--max-delay S] [--data-dir DIR]
int rounds = 300, seed = 1, lanes = 8;
// Stays null unless given, so each mode can apply its own default: 8 s with --progress, 5 s
// without.
double? maxDelayOption = null;
bool progressMode = args.Contains("--progress");
// The flag carries no value, so it has to go before the loop below, which steps through names and
// values in pairs.
args = args.Where(a => a != "--progress").ToArray();
string? dir = null, display = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--max-delay": maxDelayOption = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--lanes": lanes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--data-dir": dir = Path.GetFullPath(args[i + 1]); break;
        case "--display": display = args[i + 1]; break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
dir ??= Directory.CreateTempSubdirectory("rollmere-killtest-").FullName;
if (progressMode)
{
    Console.WriteLine($"killing the game {rounds} times during random play, {lanes} data folders at once under {dir}");
    var progress = ProgressKills.Run(new ProgressKills.Options
    {
        gameDll = Path.Combine(AppContext.BaseDirectory, "Rollmere.dll"),
        dataDir = dir,
        rounds = rounds,
        lanes = lanes,
        seed = seed,
        maxDelaySeconds = maxDelayOption ?? 8,
        progress = Console.Out,
    });
    Console.WriteLine();
    Console.Write(progress.Describe());
    return progress.withProblems == 0 ? 0 : 1;
}
double maxDelay = maxDelayOption ?? 5;
Console.WriteLine($"killing the game {rounds} times on {dir}{(display is null ? " (headless only)" : $" (every third round windowed on {display})")}");
var summary = KillRounds.Run(new KillRounds.Options
{
    gameDll = Path.Combine(AppContext.BaseDirectory, "Rollmere.dll"),
    dataDir = dir,
    rounds = rounds,
    seed = seed,
    display = display,
    maxDelaySeconds = maxDelay,
    progress = Console.Out,
});
Console.WriteLine();
Console.Write(summary.Describe());
// A session number lost within LossAllowance still passes, because the store may not have saved
// yet; a later loss or a damaged file gives 1.
return summary.withProblems == 0 && !summary.lateLosses.Any() ? 0 : 1;
