namespace Rollmere.Desktop;

/// <summary>Starts the game proper: registers the scene and loads it.</summary>
internal static class GameBoot
{
    public static void Start(int? level)
    {
        _ = level;
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        SceneManager.Register("Rollmere", Pellmark.PlaceholderScene.Build);
        SceneManager.LoadScene("Rollmere");
        // Until the game's own analytics reporter starts it, the host does, so every run reports.
        Tessel.Analytics.AnalyticsBootstrap.StartForHost();
    }
}
