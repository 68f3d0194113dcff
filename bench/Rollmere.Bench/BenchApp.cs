using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>A fresh app for a scene bench: class-wide state reset, the stores in a folder of its own, the layers and game data loaded.</summary>
internal static class BenchApp
{
    public static void Open(int seed, string dir)
    {
        AppRuntime.Reset(seed);
        AppPaths.dataDir = dir;
        SettingsStore.Open(dir);
        Preferences.Open(dir);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
    }
}
