using System.Globalization;
using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// Prints, one line per level, the options that play it headless with the plausible fitting (what the balance
/// tool's `plausible` runs use), for timing whole levels: <c>Rollmere --headless --autoplay --runs 1 LINE</c>.
/// </summary>
/// <remarks><c>dotnet run -c Release --project bench/Rollmere.Bench -- plausible</c></remarks>
internal static class PlausibleArgs
{
    public static void Run()
    {
        AppRuntime.Reset(7);
        GameData.Load();
        var data = GameData.Current;
        var owned = Balance.Plausible(data);
        for (int l = 1; l <= data.Levels.Count; l++)
        {
            var own = owned[l - 1];
            int frames = (int)((Autoplay.RunLimit(data.Levels[l - 1].expectedSeconds) + 20f) * 60f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"--level {l} --fit {own.FitText} --upgrades {own.StepsText} --machine {own.machineStep} --coins {own.coins} --frames {frames}"));
        }
    }
}
