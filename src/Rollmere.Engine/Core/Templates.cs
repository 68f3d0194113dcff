using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// Resource paths ("FX/ParticlesKill", "Analytics/Settings", level and prefab names) mapped to builders.
/// A template is code that builds a hierarchy under the root it is given; every Instantiate builds anew,
/// unless the template is registered as pooled: then a destroyed copy goes back to the template's pool and
/// the next Instantiate hands it out again exactly as built (see <see cref="TemplatePool"/>). Pools empty at
/// every scene load. Data-only resources (settings assets) are registered with <see cref="RegisterAsset{T}"/>.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Action<GameObject>> Builders = new();
    private static readonly Dictionary<string, Func<object>> Assets = new();
    private static readonly Dictionary<string, object> LoadedAssets = new();
    private static readonly Dictionary<string, TemplatePool> Pools = new();
    private static readonly Dictionary<string, string> Owners = new();

    /// <summary>
    /// Registers a builder. A <paramref name="pooled"/> template (an effect the game spawns often, with no
    /// physics parts) reuses destroyed copies instead of building new ones; game code sees no difference.
    /// </summary>
    public static void Register(string path, Action<GameObject> builder, bool pooled = false)
    {
        Owners.Remove(path);
        Store(path, builder, pooled);
    }

    /// <summary>
    /// Registers a builder on behalf of <paramref name="owner"/>, the one part of the game that builds this
    /// path. The same owner registering again replaces its builder; another owner naming a path already
    /// owned is a fault in the game, so it throws rather than letting the registration order pick a winner.
    /// </summary>
    public static void Register(string owner, string path, Action<GameObject> builder, bool pooled = false)
    {
        if (Owners.TryGetValue(path, out var first) && first != owner)
            throw new TemplateClashException(path, first, owner);
        Store(path, builder, pooled);
        Owners[path] = owner;
    }

    /// <summary>Who registered the path with an owner, or null.</summary>
    public static string? OwnerOf(string path) => Owners.GetValueOrDefault(path);

    private static void Store(string path, Action<GameObject> builder, bool pooled)
    {
        Builders[path] = builder;
        // Copies of the old builder are not what the path builds now.
        if (Pools.Remove(path, out var old))
        {
            old.retired = true;
            old.Clear();
        }
        if (pooled) Pools[path] = new TemplatePool(path);
    }

    /// <summary>Whether the path is registered as pooled (and has not been refused for holding physics parts).</summary>
    public static bool IsPooled(string path) => Pools.TryGetValue(path, out var p) && !p.refused;

    /// <summary>Idle copies waiting in every pool.</summary>
    public static int PooledIdle
    {
        get
        {
            int n = 0;
            foreach (var p in Pools.Values) n += p.IdleCount;
            return n;
        }
    }

    /// <summary>Destroys every idle pooled copy (scene loads do this).</summary>
    public static void ClearPools()
    {
        foreach (var p in Pools.Values) p.Clear();
    }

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
        TemplatePool? pool = null;
        if (Pools.TryGetValue(path, out var p) && !p.refused)
        {
            pool = p;
            if (p.idle.Count > 0) return p.idle.Pop().Reuse(position, rotationDegrees, parent);
        }
        World.BeginBuild();
        try
        {
            var root = new GameObject(LastSegment(path)) { fromTemplate = true };
            if (parent is not null) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.rotation = rotationDegrees;
            build(root);
            // Recorded as built, before anything of it wakes.
            pool?.Adopt(root);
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
        Owners.Clear();
        Pools.Clear();
        Assets.Clear();
        LoadedAssets.Clear();
    }
}

/// <summary>Two parts of the game registered the same template path.</summary>
public sealed class TemplateClashException : InvalidOperationException
{
    public TemplateClashException(string path, string first, string second)
        : base($"template '{path}' registered twice: by {first} and by {second}")
    {
        Path = path;
    }

    public string Path { get; }
}
