namespace Rollmere.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object counts as absent:
/// <see cref="Exists"/> and the implicit bool conversion are false once it is gone.
/// </summary>
public abstract class EngineObject
{
    public string name = "";

    /// <summary>True once the object has really been removed (end of frame, or after its delay).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool destroyQueued;

    /// <summary>Bumped each time a pooled copy goes back to its pool: what was queued for it before is void.</summary>
    internal int life;

    /// <summary>Not null and not destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    /// <summary>Removes the object at the end of the current frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (!Exists(o)) return;
        World.QueueDestroy(o!, delay);
    }

    /// <summary>Keeps a root object (and its children) alive across <see cref="SceneManager.LoadScene"/>.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        GameObject? go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    /// <summary>Builds a fresh copy of a registered template.</summary>
    public static GameObject Instantiate(string templatePath, System.Numerics.Vector3 position, float rotationDegrees = 0f, Transform? parent = null)
        => Templates.Instantiate(templatePath, position, rotationDegrees, parent);

    public static T? FindObjectOfType<T>() where T : Component => World.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : Component => World.FindObjectsOfType<T>();

    public override string ToString() => name;
}
