namespace Rollmere.Desktop;

/// <summary>Starts the game proper: loads the game data, puts the store where the options say, builds the scene.</summary>
internal static class GameBoot
{
    /// <summary>The run report of this app run, if one was asked for.</summary>
    public static Pellmark.RunReport? report;

    /// <summary>Throws <see cref="Pellmark.GameDataException"/> when a data file is wrong; nothing is built then.</summary>
    public static void Start(HostOptions options, int seed)
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        Pellmark.GameData.Load(options.levelsDir);
        if (options.benchCrowd is { } crowd)
        {
            Pellmark.CrowdBench.Begin(crowd);
            Log.Info("Crowd bench: " + Pellmark.CrowdBench.Describe(crowd));
        }
        else
        {
            foreach (var line in Pellmark.PlaySetup.Apply(options.level, options.fit, options.coins, byTheGaragesRules: true, options.upgrades, options.machine)) Log.Warning(line);
        }
        Pellmark.RollmereScene.Register();
        if (options.screenWalk is not null) Pellmark.ScreenWalk.Begin(options.screenWalk, options.screenWalkShots);
        if (options.autoplay && options.benchCrowd is null) Pellmark.Autoplay.Begin();
        Pellmark.Autoplay.drives = !options.coast;
        report = options.report is not null ? Pellmark.RunReport.Open(options.report, seed) : null;
        if (options.randomPlay) Pellmark.RandomPlay.Begin(seed, options.soak ?? 0);
        // Nobody is there to answer whether usage data may be sent: nothing is asked, and nothing is sent until a player answers.
        Pellmark.ConsentQuestion.canAsk = !options.headless && !options.autoplay && options.benchCrowd is null;
        if (!options.headless) EditorHostBridge.Install();
        // The scene's analytics reporter starts the analytics module.
        if (options.editor is { } editor) Pellmark.EditorScene.OpenAtStart(editor);
        else SceneManager.LoadScene(Pellmark.RollmereScene.Name);
    }
}
