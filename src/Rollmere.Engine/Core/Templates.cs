using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// Resource paths ("FX/ParticlesKill", "Analytics/Settings", level and prefab names) mapped to builders.
/// A template is code that builds a hierarchy under the root it is given; every Instantiate builds anew.
/// Data-only resources (settings assets) are registered with <see cref="RegisterAsset{T}"/>.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Action<GameObject>> Builders = new();
    private static readonly Dictionary<string, Func<object>> Assets = new();
    private static readonly Dictionary<string, object> LoadedAssets = new();

    public static void Register(string path, Action<GameObject> builder) => Builders[path] = builder;

    public static bool Has(string path) => Builders.ContainsKey(path);

    public static IEnumerable<string> Paths => Builders.Keys;

    /// <summary>Builds a fresh copy at a world position and rotation; Awake runs for all of it before this returns.</summary>
    public static GameObject Instantiate(string path, Vector3 position, float rotationDegrees = 0f, Transform? parent = null)
    {
        if (!Builders.TryGetValue(path, out var build))
            throw new ArgumentException($"No template named '{path}' is registered.", nameof(path));
        return Build(path, build, position, rotationDegrees, parent);
    }

    /// <summary>Like <see cref="Instantiate"/> but returns null (with a log line) when the path is unknown.</summary>
    public static GameObject? TryInstantiate(string path, Vector3 position, float rotationDegrees = 0f, Transform? parent = null)
    {
        if (Builders.TryGetValue(path, out var build)) return Build(path, build, position, rotationDegrees, parent);
        Log.Error($"Template '{path}' not found");
        return null;
    }

    private static GameObject Build(string path, Action<GameObject> build, Vector3 position, float rotationDegrees, Transform? parent)
    {
        World.BeginBuild();
        try
        {
            var root = new GameObject(LastSegment(path)) { fromTemplate = true };
            if (parent is not null) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.rotation = rotationDegrees;
            build(root);
            return root;
        }
        finally
        {
            World.EndBuild();
        }
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>Runs <paramref name="build"/> as one creation: Awake of everything it adds runs when it returns.</summary>
    public static void Batch(Action build)
    {
        World.BeginBuild();
        try
        {
            build();
        }
        finally
        {
            World.EndBuild();
        }
    }

    /// <summary>Registers a data asset loaded on first use and shared by every holder for the rest of the run.</summary>
    public static void RegisterAsset<T>(string path, Func<T> loader) where T : class
    {
        Assets[path] = loader;
        LoadedAssets.Remove(path);
    }

    /// <summary>The asset at a path, or null when none is registered.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (LoadedAssets.TryGetValue(path, out var o)) return o as T;
        if (!Assets.TryGetValue(path, out var loader)) return null;
        var asset = loader();
        LoadedAssets[path] = asset;
        return asset as T;
    }

    internal static void Reset()
    {
        Builders.Clear();
        Assets.Clear();
        LoadedAssets.Clear();
    }
}
