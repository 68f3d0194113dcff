namespace Rollmere.Engine;

/// <summary>
/// Scenes are C# builders registered by name. Loading destroys every object not kept with
/// DontDestroyOnLoad, then runs the builder; Awake/OnEnable run when the build is done, Start at the next frame.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> Builders = new();

    public static string activeSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<string>? sceneLoaded;

    /// <summary>How many scenes have been loaded so far (a host tells a frame that built one from the others).</summary>
    public static int loadCount { get; private set; }

    public static Scene GetActiveScene() => new(activeSceneName);

    public static void Register(string sceneName, Action builder) => Builders[sceneName] = builder;

    public static bool IsRegistered(string sceneName) => Builders.ContainsKey(sceneName);

    public static void LoadScene(string sceneName)
    {
        if (!Builders.TryGetValue(sceneName, out var build))
            throw new ArgumentException($"No scene named '{sceneName}' is registered.", nameof(sceneName));
        World.DestroySceneObjects();
        Templates.ClearPools();
        PhysicsWorld.SceneUnloaded();
        // The old scene is garbage now and the load is a pause anyway: collect it here, compacted, so it
        // does not pile up in the old generation load after load and lift the resident size with it. (A
        // background collection instead slowed the new scene's build beside it by more than it saved.)
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        EngineCounters.betweenScenes = EngineCounters.Take();
        activeSceneName = sceneName;
        Time.levelLoadTime = Time.time;
        World.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            World.EndBuild();
        }
        // What survives the load is drawn where the new scene put it, not sliding there.
        Interpolation.SceneLoaded();
        loadCount++;
        sceneLoaded?.Invoke(sceneName);
    }

    internal static void Reset()
    {
        Builders.Clear();
        activeSceneName = "";
        sceneLoaded = null;
    }
}
