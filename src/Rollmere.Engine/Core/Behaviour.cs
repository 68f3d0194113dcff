using System.Collections;

namespace Rollmere.Engine;

/// <summary>
/// A scripted component. The engine calls, in this order:
/// <see cref="Awake"/> once when the object is first active (at once when added to an active object,
/// at the end of a scene build or Instantiate otherwise); <see cref="OnEnable"/> each time it becomes live;
/// <see cref="Start"/> once, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>;
/// then every physics step <see cref="FixedUpdate"/> followed by the contact messages, every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being live;
/// <see cref="OnDestroy"/> when it is removed. All calls happen on the main thread.
/// </summary>
public abstract class Behaviour : SwitchableComponent
{
    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => live;

    internal bool started;
    internal bool startQueued;
    internal readonly BehaviourKind kind;

    protected Behaviour()
    {
        kind = BehaviourKind.Of(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();

    internal override void InternalAwake()
    {
        World.RegisterBehaviour(this);
        World.Guard(this, static b => b.CallAwake());
    }

    internal override void InternalLiveChanged(bool isLive)
    {
        if (isLive)
        {
            if (!started) World.QueueStart(this);
            World.Guard(this, static b => b.OnEnable());
        }
        else
        {
            World.Guard(this, static b => b.OnDisable());
            if (!gameObject.activeInHierarchy || IsDestroyed || destroyQueuedComponent) StopAllCoroutines();
        }
    }

    // ---- coroutines ----

    /// <summary>Runs the routine up to its first yield now; it then resumes each frame as its yields ask.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        // Once destruction has begun nothing would stop it again (OnDestroy runs after the coroutines are stopped).
        if (!gameObject.activeInHierarchy || IsDestroyed || destroyQueuedComponent)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{gameObject.name}' is inactive!");
            co.done = true;
            return co;
        }
        World.coroutines.Add(co);
        co.Advance();
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.owner == this) routine.done = true;
    }

    public void StopAllCoroutines()
    {
        var list = World.coroutines;
        for (int i = 0; i < list.Count; i++)
            if (list[i].owner == this) list[i].done = true;
    }

    // ---- scheduled calls ----

    /// <summary>Calls the named method once after <paramref name="delay"/> seconds of game time, even while the object is inactive.</summary>
    public void Invoke(string methodName, float delay) => World.Schedule(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke() => World.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => World.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => World.IsInvoking(this, methodName);

    public bool IsInvoking() => World.IsInvoking(this, null);
}

/// <summary>Which per-frame hooks a behaviour type overrides, so the loop skips empty ones.</summary>
internal sealed class BehaviourKind
{
    private static readonly Dictionary<Type, BehaviourKind> Cache = new();

    public readonly bool hasUpdate;
    public readonly bool hasFixedUpdate;
    public readonly bool hasLateUpdate;

    private BehaviourKind(Type t)
    {
        hasUpdate = Overrides(t, "Update");
        hasFixedUpdate = Overrides(t, "FixedUpdate");
        hasLateUpdate = Overrides(t, "LateUpdate");
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourKind Of(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var k)) Cache[t] = k = new BehaviourKind(t);
            return k;
        }
    }
}
