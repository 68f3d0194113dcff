namespace Rollmere.Engine;

/// <summary>The loaded scene as game code sees it: its name and its root objects.</summary>
public readonly struct Scene
{
    public string name { get; }

    internal Scene(string name) => this.name = name;

    public bool isLoaded => name.Length > 0;

    public int rootCount => World.roots.Count;

    /// <summary>The root objects, those kept across loads included, in creation order.</summary>
    public GameObject[] GetRootGameObjects() => World.roots.Where(r => !r.IsDestroyed).ToArray();
}
