namespace Rollmere.Engine;

/// <summary>
/// A part of a <see cref="GameObject"/>. Engine subsystems (physics, rendering) derive from it and
/// hear about activation through the internal hooks; game code derives from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Creation order, used to keep update order stable.</summary>
    internal long serial;

    internal bool awoken;

    /// <summary>Called once, the first time the component is on an active object.</summary>
    internal virtual void InternalAwake() { }

    /// <summary>Called when the component becomes live (enabled and in an active hierarchy) or stops being live.</summary>
    internal virtual void InternalLiveChanged(bool live) { }

    /// <summary>Called when the component is really destroyed, after OnDisable/OnDestroy.</summary>
    internal virtual void InternalDestroyed() { }

    /// <summary>Called when a transform in this object's parent chain (or its own) is set by code.</summary>
    internal virtual void InternalParentChanged() { }

    /// <summary>Called when the object's layer changes.</summary>
    internal virtual void InternalLayerChanged() { }

    /// <summary>Whether the component counts as live: switchable components add their enabled flag.</summary>
    internal virtual bool SelfEnabled => true;

    internal bool live;

    internal void RefreshLive()
    {
        bool nowLive = !IsDestroyed && !destroyQueuedComponent && awoken && gameObject.activeInHierarchy && SelfEnabled;
        if (nowLive == live) return;
        live = nowLive;
        InternalLiveChanged(nowLive);
    }

    internal bool destroyQueuedComponent;
}

