namespace Rollmere.Desktop;

/// <summary>Starts the game proper: loads the game data, puts the store where the options say, builds the scene.</summary>
internal static class GameBoot
{
    /// <summary>Throws <see cref="Pellmark.GameDataException"/> when a data file is wrong; nothing is built then.</summary>
    public static void Start(HostOptions options, int seed)
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        Pellmark.GameData.Load(options.levelsDir);
        foreach (var line in Pellmark.PlaySetup.Apply(options.level, options.fit, options.coins, byTheGaragesRules: true)) Log.Warning(line);
        Pellmark.RollmereScene.Register();
        if (options.autoplay) Pellmark.Autoplay.Begin();
        if (options.randomPlay) Pellmark.RandomPlay.Begin(seed, options.soak ?? 0);
        if (options.report is not null) Pellmark.RunReport.Open(options.report, seed);
        // The scene's analytics reporter starts the analytics module.
        SceneManager.LoadScene(Pellmark.RollmereScene.Name);
    }
}
