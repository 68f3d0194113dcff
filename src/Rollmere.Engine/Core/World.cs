namespace Rollmere.Engine;

/// <summary>
/// The live scene: every object, the behaviours in creation order, coroutines, scheduled calls and
/// pending destructions. Adds and removes of behaviours are compacted at one point, the end of the frame.
/// </summary>
internal static class World
{
    private static long _serial;
    internal static readonly List<GameObject> roots = new();
    private static readonly List<Behaviour> _behaviours = new();
    private static readonly List<Behaviour> _updaters = new();
    private static readonly List<Behaviour> _fixedUpdaters = new();
    private static readonly List<Behaviour> _lateUpdaters = new();
    private static readonly List<Behaviour> _pendingStart = new();
    private static readonly List<Component> _pendingAwake = new();
    internal static readonly List<Coroutine> coroutines = new();
    private static readonly List<ScheduledCall> _calls = new();
    private static readonly List<PendingDestroy> _destroys = new();
    private static bool _behavioursDirty;
    private static int _buildDepth;
    internal static bool inEndOfFrame;

    private sealed class ScheduledCall
    {
        public Behaviour target = null!;
        public string method = "";
        public float due;
        public float repeat;
        public bool cancelled;
    }

    private struct PendingDestroy
    {
        public EngineObject obj;
        public float due;
        public int life;
    }

    internal static long NextSerial() => ++_serial;

    internal static int LiveScheduledCalls()
    {
        int n = 0;
        foreach (var c in _calls)
            if (!c.cancelled && !c.target.IsDestroyed) n++;
        return n;
    }

    internal static int LivePendingDestroys()
    {
        int n = 0;
        foreach (var d in _destroys)
            if (!d.obj.IsDestroyed) n++;
        return n;
    }

    internal static int LiveBehaviours()
    {
        int n = 0;
        foreach (var b in _behaviours)
            if (!b.IsDestroyed) n++;
        return n;
    }

    internal static int LiveCoroutines()
    {
        int n = 0;
        foreach (var c in coroutines)
            if (!c.done && !c.owner.IsDestroyed) n++;
        return n;
    }

    internal static void Reset()
    {
        roots.Clear();
        _behaviours.Clear();
        _updaters.Clear();
        _fixedUpdaters.Clear();
        _lateUpdaters.Clear();
        _pendingStart.Clear();
        _pendingAwake.Clear();
        coroutines.Clear();
        _calls.Clear();
        _destroys.Clear();
        _buildDepth = 0;
        inEndOfFrame = false;
        unloading = false;
    }

    // ---- roots and search ----

    internal static void RegisterRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal static void UnregisterRoot(GameObject go) => roots.Remove(go);

    internal static int RootIndex(GameObject go) => roots.IndexOf(go);

    internal static GameObject? Find(string name)
    {
        if (name.Length > 0 && name[0] == '/') name = name[1..];
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string first = name[..slash];
            for (int i = 0; i < roots.Count; i++)
            {
                var r = roots[i];
                if (r.name != first || !r.activeInHierarchy || r.IsDestroyed) continue;
                var t = r.transform.Find(name[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy || go.IsDestroyed) return null;
        if (go.name == name) return go;
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = FindIn(ch[i].gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    internal static T? FindObjectOfType<T>() where T : Component
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>() where T : Component
    {
        var all = new List<T>();
        var tmp = new List<T>();
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(tmp);
            all.AddRange(tmp);
        }
        return all.ToArray();
    }

    // ---- creation ----

    /// <summary>While a build runs, Awake waits until the whole hierarchy exists (and its fields are set).</summary>
    internal static void BeginBuild() => _buildDepth++;

    internal static void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Take this build's components first: an Awake that instantiates a template wakes that
        // copy at once, inside its own build, before the rest of this one.
        var batch = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed && !c.awoken && c.gameObject.activeInHierarchy) Awaken(c);
    }

    internal static void ComponentAdded(Component c)
    {
        if (_buildDepth > 0) _pendingAwake.Add(c);
        else if (c.gameObject.activeInHierarchy) Awaken(c);
    }

    /// <summary>
    /// Switches a reused pooled copy on as a fresh one would wake: component by component in the order they
    /// were added, Awake then OnEnable, on the objects that are active.
    /// </summary>
    internal static void WakeReused(GameObject root, Component[] inOrder, bool rootActive)
    {
        root.SetActiveSelfQuietly(rootActive);
        SetActiveFlags(root.transform);
        for (int i = 0; i < inOrder.Length; i++)
        {
            var c = inOrder[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            if (!c.awoken)
            {
                if (_buildDepth > 0) _pendingAwake.Add(c);
                else Awaken(c);
                continue;
            }
            if (c is Behaviour b) Guard(b, static x => x.CallAwake());
            c.RefreshLive();
        }
    }

    private static void SetActiveFlags(Transform t)
    {
        var go = t.gameObject;
        var parent = t.parent;
        go.activeInHierarchy = go.activeSelf && (parent is null || parent.gameObject.activeInHierarchy);
        t.RefreshLive();
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) SetActiveFlags(ch[i]);
    }

    private static void Awaken(Component c)
    {
        c.awoken = true;
        c.InternalAwake();
        c.RefreshLive();
    }

    /// <summary>Bumped whenever a behaviour is registered; physics re-reads which objects hear contact messages.</summary>
    internal static int behaviourVersion;

    internal static void RegisterBehaviour(Behaviour b)
    {
        behaviourVersion++;
        _behaviours.Add(b);
        if (b.kind.hasUpdate) _updaters.Add(b);
        if (b.kind.hasFixedUpdate) _fixedUpdaters.Add(b);
        if (b.kind.hasLateUpdate) _lateUpdaters.Add(b);
    }

    internal static void QueueStart(Behaviour b)
    {
        if (b.startQueued || b.started) return;
        b.startQueued = true;
        _pendingStart.Add(b);
    }

    /// <summary>Runs Start of every live behaviour that has not started, in creation order.</summary>
    internal static void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            b.startQueued = false;
            if (b.started || !b.live || IsDoomed(b)) continue;
            b.started = true;
            Guard(b, static x => x.CallStart());
        }
        _pendingStart.Clear();
    }

    /// <summary>Runs now, in creation order, the pending Start of the live behaviours on <paramref name="root"/> and under it.</summary>
    internal static void StartNow(GameObject root)
    {
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.started || !b.live || IsDoomed(b) || !IsUnder(b.gameObject, root)) continue;
            b.started = true;
            Guard(b, static x => x.CallStart());
        }
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    // ---- activation ----

    internal static void RefreshActive(GameObject go) => RefreshActive(go, top: true);

    private static void RefreshActive(GameObject go, bool top)
    {
        var parent = go.transform.parent;
        bool now = go.activeSelf && (parent is null || parent.gameObject.activeInHierarchy);
        if (now == go.activeInHierarchy) return;
        // The whole going subtree's touches end first, while everything on it still hears.
        if (!now && top)
        {
            PhysicsWorld.EndTouchesUnder(go);
            // An Exit handler may have switched it back on (or off already).
            now = go.activeSelf && (parent is null || parent.gameObject.activeInHierarchy);
            if (now == go.activeInHierarchy) return;
        }
        go.activeInHierarchy = now;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (now && !c.awoken)
            {
                if (_buildDepth > 0) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); }
                else Awaken(c);
            }
            else c.RefreshLive();
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i];
            RefreshActive(child.gameObject, top: false);
            // OnEnable/OnDisable may have moved or reordered the children: start over; those already switched return at once.
            if (i >= ch.Count || ch[i] != child) i = -1;
        }
    }

    // ---- the frame's phases ----

    internal static void FixedUpdateAll()
    {
        int n = _fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _fixedUpdaters[i];
            if (b.live && b.started && !IsDoomed(b)) Guard(b, static x => x.CallFixedUpdate());
        }
    }

    internal static void UpdateAll()
    {
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updaters[i];
            if (b.live && b.started && !IsDoomed(b)) Guard(b, static x => x.CallUpdate());
        }
    }

    internal static void LateUpdateAll()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (b.live && b.started && !IsDoomed(b)) Guard(b, static x => x.CallLateUpdate());
        }
    }

    internal static void AdvanceCoroutines(bool afterFixedStep)
    {
        int n = coroutines.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var co = coroutines[i];
            if (co.done) continue;
            bool resume = afterFixedStep
                ? co.wait == Coroutine.Wait.Fixed
                : co.wait switch
                {
                    Coroutine.Wait.Frame => frame > co.waitFrame,
                    Coroutine.Wait.Seconds => frame > co.waitFrame && Time.time >= co.waitUntil,
                    Coroutine.Wait.Other => co.waitFor is null || co.waitFor.done,
                    Coroutine.Wait.Until => frame > co.waitFrame && SafePredicate(co),
                    _ => false,
                };
            if (resume) co.Advance();
        }
    }

    private static bool SafePredicate(Coroutine co)
    {
        try
        {
            return co.until?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            Log.Exception(e, co.owner);
            co.done = true;
            return false;
        }
    }

    internal static void AdvanceEndOfFrameCoroutines()
    {
        inEndOfFrame = true;
        int n = coroutines.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var co = coroutines[i];
            if (!co.done && co.wait == Coroutine.Wait.EndOfFrame && frame > co.waitFrame) co.Advance();
        }
        inEndOfFrame = false;
    }

    // ---- scheduled calls ----

    internal static void Schedule(Behaviour target, string method, float delay, float repeat)
    {
        _calls.Add(new ScheduledCall { target = target, method = method, due = Time.time + Math.Max(0f, delay), repeat = repeat });
    }

    internal static void CancelInvoke(Behaviour target, string? method)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.target == target && (method is null || c.method == method)) c.cancelled = true;
        }
    }

    internal static bool IsInvoking(Behaviour target, string? method)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.cancelled && c.target == target && (method is null || c.method == method)) return true;
        }
        return false;
    }

    internal static void RunDueCalls()
    {
        int n = _calls.Count;
        float now = Time.time;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.cancelled || c.due > now) continue;
            if (c.target.IsDestroyed || IsDoomed(c.target))
            {
                c.cancelled = true;
                continue;
            }
            if (c.repeat > 0) c.due += c.repeat;
            else c.cancelled = true;
            MessageDispatch.InvokeNamed(c.target, c.method);
        }
        _calls.RemoveAll(static c => c.cancelled);
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject o, float delay)
    {
        if (delay <= 0)
        {
            if (o.destroyQueued) return;
            o.destroyQueued = true;
            if (o is GameObject go) MarkDoomed(go.transform, true);
        }
        _destroys.Add(new PendingDestroy { obj = o, due = Time.time + Math.Max(0f, delay), life = o.life });
    }

    /// <summary>
    /// A behaviour that is itself, or whose object (or an object above it) is, queued for destruction this
    /// frame: it gets no Start, updates, contact messages (but the Exits its going sends) or scheduled calls.
    /// </summary>
    internal static bool IsDoomed(Behaviour b) => b.destroyQueued || b.gameObject.doomed;

    private static void MarkDoomed(Transform t, bool doomed)
    {
        var go = t.gameObject;
        doomed |= go.destroyQueued && !go.IsDestroyed;
        if (go.doomed == doomed) return;
        go.doomed = doomed;
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) MarkDoomed(ch[i], doomed);
    }

    /// <summary>After a reparent: an object moved under a doomed one goes with it, one moved out is spared.</summary>
    internal static void RefreshDoom(Transform t)
    {
        bool parentDoomed = t.parent is not null && t.parent.gameObject.doomed;
        if (parentDoomed || t.gameObject.doomed) MarkDoomed(t, parentDoomed);
    }

    internal static void ProcessDestroys()
    {
        if (_destroys.Count > 0)
        {
            float now = Time.time;
            for (int i = 0; i < _destroys.Count; i++)
            {
                var d = _destroys[i];
                bool stale = d.obj.life != d.life;
                if (d.due > now && !d.obj.IsDestroyed && !stale) continue;
                if (stale)
                {
                    _destroys.RemoveAt(i);
                    i--;
                    continue;
                }
                if (!d.obj.IsDestroyed)
                {
                    if (d.obj is GameObject go) DestroyGameObjectNow(go);
                    else if (d.obj is Component c) DestroyComponentNow(c);
                }
                _destroys.RemoveAt(i);
                i--;
            }
        }
        if (_behavioursDirty) CompactBehaviours();
        coroutines.RemoveAll(static c => c.done);
    }

    /// <summary>True while a scene load destroys the old scene: its objects leave without Exit messages among themselves.</summary>
    internal static bool unloading;

    internal static void DestroyGameObjectNow(GameObject go)
    {
        // A pooled copy goes back to its pool; a child destroyed on its own waits there switched off.
        if (!unloading && go.pooledIn is { broken: false } copy)
        {
            if (go == copy.root)
            {
                if (copy.Park())
                {
                    _behavioursDirty = true;
                    return;
                }
            }
            else if (go.transform.IsChildOf(copy.root.transform))
            {
                copy.Spend(go);
                if (!copy.broken) return;
            }
            copy.broken = true;
        }
        // Parts the copy spent still count as destroyed but were never let go: release them with the rest,
        // or the engine's lists keep them (and the whole old copy) alive for good.
        go.pooledIn?.Release(go);
        PhysicsWorld.EndTouchesUnder(go);
        var list = new List<GameObject>();
        go.CollectHierarchy(list);
        // Disable and destroy the components while the hierarchy is still intact, then cut it loose.
        // OnDisable/OnDestroy may add components or children to it: they go too, so look again until nothing is new.
        for (int pass = 0; ; pass++)
        {
            bool marked = false;
            for (int k = 0; k < list.Count; k++)
            {
                var comps = list[k].components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i].IsDestroyed) continue;
                    MarkComponentGone(comps[i]);
                    marked = true;
                }
            }
            if (!marked) break;
            if (pass == MaxDestroyPasses)
            {
                Log.Error($"'{go.name}' kept gaining components or children while it was destroyed; the newest are left behind.");
                break;
            }
            CollectNewcomers(go.transform, list);
        }
        foreach (var g in list)
        {
            g.IsDestroyed = true;
            g.activeInHierarchy = false;
        }
        var p = go.transform.parent;
        if (p is not null) p.children.Remove(go.transform);
        else roots.Remove(go);
    }

    private const int MaxDestroyPasses = 16;

    /// <summary>Objects under <paramref name="t"/> that no destroy pass has seen (their transform still stands).</summary>
    private static void CollectNewcomers(Transform t, List<GameObject> into)
    {
        if (!t.IsDestroyed) into.Add(t.gameObject);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) CollectNewcomers(children[i], into);
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c is Transform) return;
        if (c.gameObject.pooledIn is { } copy) copy.broken = true;
        MarkComponentGone(c);
        c.gameObject.components.Remove(c);
    }

    private static void MarkComponentGone(Component c)
    {
        if (c.IsDestroyed) return;
        c.destroyQueuedComponent = true;
        c.RefreshLive();
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            if (b.awoken) Guard(b, static x => x.CallOnDestroy());
            CancelInvoke(b, null);
            _behavioursDirty = true;
        }
        c.IsDestroyed = true;
        c.InternalDestroyed();
    }

    // Idle pooled copies keep their places in the lists (they are not live, so nothing is called).
    private static bool Gone(Behaviour b) => b.IsDestroyed && !b.gameObject.parked;

    private static void CompactBehaviours()
    {
        _behaviours.RemoveAll(static b => Gone(b));
        _updaters.RemoveAll(static b => Gone(b));
        _fixedUpdaters.RemoveAll(static b => Gone(b));
        _lateUpdaters.RemoveAll(static b => Gone(b));
        _behavioursDirty = false;
    }

    /// <summary>Destroys every object not kept across scene loads, at once.</summary>
    internal static void DestroySceneObjects()
    {
        // Objects made by OnDisable/OnDestroy during the unload belong to the old scene as well.
        unloading = true;
        try
        {
            DestroySceneRoots();
        }
        finally
        {
            unloading = false;
        }
        // The lists are compacted at the end of the frame as for any destroy: a load from Update,
        // a coroutine or an invoked call runs inside the loop over them.
    }

    private static void DestroySceneRoots()
    {
        for (int pass = 0; pass <= MaxDestroyPasses; pass++)
        {
            bool destroyed = false;
            var snapshot = roots.ToArray();
            foreach (var r in snapshot)
            {
                if (r.dontDestroyOnLoad || r.IsDestroyed) continue;
                DestroyGameObjectNow(r);
                destroyed = true;
            }
            if (!destroyed) break;
            if (pass == MaxDestroyPasses) Log.Error("The scene kept making objects while it was unloaded; the newest are left behind.");
        }
    }

    internal static void ForEachBehaviour(Action<Behaviour> action)
    {
        var snapshot = _behaviours.ToArray();
        foreach (var b in snapshot)
            if (!b.IsDestroyed && b.gameObject.activeInHierarchy && !IsDoomed(b)) Guard(b, action);
    }

    /// <summary>Calls game code; an exception is logged against the behaviour and the frame goes on.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
        }
    }
}
