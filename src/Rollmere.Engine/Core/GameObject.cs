namespace Rollmere.Engine;

/// <summary>
/// A node of the scene: a transform, a list of components, a tag and a layer.
/// Components are added with <see cref="AddComponent{T}(Action{T}?)"/>; on an active object their
/// Awake and OnEnable run at once (inside a scene build or an Instantiate they run when the build ends).
/// </summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";

    private int _layer;

    public int layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            for (int i = 0; i < components.Count; i++) components[i].InternalLayerChanged();
        }
    }

    public Transform transform { get; }

    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy { get; internal set; }

    internal readonly List<Component> components = new(4);

    internal bool dontDestroyOnLoad;

    /// <summary>This object or one above it is queued for destruction at the end of the frame: its behaviours hear nothing more.</summary>
    internal bool doomed;

    internal long serial;

    /// <summary>The root of a copy made by Templates.Instantiate (counted by EngineCounters).</summary>
    internal bool fromTemplate;

    /// <summary>The pooled copy this object belongs to, if its template is pooled.</summary>
    internal PooledCopy? pooledIn;

    /// <summary>Idle in its template's pool (and counted as destroyed meanwhile).</summary>
    internal bool parked;

    /// <summary>Sets the own active flag without switching anything (a pooled copy being put back as built).</summary>
    internal void SetActiveSelfQuietly(bool value) => activeSelf = value;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        serial = World.NextSerial();
        transform = new Transform { gameObject = this, serial = serial, awoken = true };
        components.Add(transform);
        World.RegisterRoot(this);
        if (parent is not null) transform.SetParent(parent, false);
        else activeInHierarchy = true;
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T { gameObject = this };
        c.name = name;
        c.serial = World.NextSerial();
        components.Add(c);
        configure?.Invoke(c);
        World.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        CollectOwn(result);
        return result.ToArray();
    }

    /// <summary>Adds this object's live-or-not components of type T to <paramref name="into"/> without allocating.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        CollectOwn(into);
    }

    private void CollectOwn<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>This object first, then its descendants depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectOwn(into);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>This object first, then its ancestors; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            t.gameObject.CollectOwn(result);
        }
        return result.ToArray();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>Finds an active object by name anywhere in the scene; "a/b" walks a path from a root.</summary>
    public static GameObject? Find(string name) => World.Find(name);

    /// <summary>
    /// Runs now the Start still pending on this object's behaviours and its children's (otherwise at the next
    /// frame's start): for an object made during an update that others may meet before then.
    /// </summary>
    public void StartNow() => World.StartNow(this);

    /// <summary>Calls the named method on every behaviour of this object that has it (reflection, as authored bindings do).</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = true)
        => MessageDispatch.Send(this, methodName, argument, requireReceiver);

    internal void CollectHierarchy(List<GameObject> into)
    {
        into.Add(this);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.CollectHierarchy(into);
    }
}
