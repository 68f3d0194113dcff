using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Rollmere.Engine;

/// <summary>
/// A field that a reused pooled copy keeps from its last life instead of getting its built value back: a
/// buffer its owner fills anew each life (a particle array). Only for state nothing reads before writing.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute
{
}

/// <summary>
/// Idle copies of one pooled template. A copy is recorded as its builder left it (before Awake); when game
/// code destroys its root it is switched off and kept here, and the next Instantiate gets it back with every
/// object's name, tag, layer, active flag and local pose, and every component's fields, as built; then Awake,
/// OnEnable and, before its first update, Start run again, as for a fresh copy. Copies with physics parts are
/// never pooled (their bodies would need resetting too).
/// </summary>
internal sealed class TemplatePool
{
    /// <summary>Idle copies kept per template; more are destroyed as before.</summary>
    internal const int MaxIdle = 64;

    internal readonly string path;
    internal readonly Stack<PooledCopy> idle = new();

    /// <summary>Set once a copy turned out to hold physics parts: the template is built anew every time.</summary>
    internal bool refused;

    /// <summary>The path was registered again: copies still out are destroyed as before when they go.</summary>
    internal bool retired;

    internal TemplatePool(string path) => this.path = path;

    /// <summary>Records a just-built copy; false (and the pool refuses from then on) when it holds physics parts.</summary>
    internal bool Adopt(GameObject root)
    {
        var objects = new List<GameObject>();
        root.CollectHierarchy(objects);
        foreach (var go in objects)
        {
            foreach (var c in go.components)
            {
                if (c is Rigidbody2D or Collider2D or Joint2D)
                {
                    refused = true;
                    Log.Warning($"Template '{path}' has physics parts and is not pooled.");
                    return false;
                }
            }
        }
        var copy = new PooledCopy(this, root, objects);
        foreach (var go in objects) go.pooledIn = copy;
        return true;
    }

    internal void Clear()
    {
        while (idle.Count > 0)
        {
            var copy = idle.Pop();
            copy.SetParked(false, 0);
            copy.broken = true;
            World.DestroyGameObjectNow(copy.root);
        }
    }

    internal int IdleCount => idle.Count;
}

/// <summary>One copy of a pooled template and the state it was built with.</summary>
internal sealed class PooledCopy
{
    private struct ObjectState
    {
        public string name, tag;
        public int layer, parent, childCount, componentCount;
        public bool activeSelf;
        public Vector3 localPosition, localScale;
        public float localRotation;
    }

    internal readonly TemplatePool pool;
    internal readonly GameObject root;
    internal readonly GameObject[] objects;
    private readonly ObjectState[] _states;

    /// <summary>Every component but the transforms, in the order they were added (the order a fresh copy wakes them).</summary>
    private readonly Component[] _components;
    private readonly object[] _built;
    private readonly string[] _names;
    private readonly bool[] _enabled;

    /// <summary>Lists and dictionaries that were empty as built: a fresh copy would have them empty again.</summary>
    private readonly (IList? list, IDictionary? map)[] _emptied;

    /// <summary>Something changed the copy's make-up (a component destroyed): it cannot be handed out as fresh.</summary>
    internal bool broken;

    internal PooledCopy(TemplatePool pool, GameObject root, List<GameObject> hierarchy)
    {
        this.pool = pool;
        this.root = root;
        objects = hierarchy.ToArray();
        _states = new ObjectState[objects.Length];
        var comps = new List<Component>();
        for (int i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            var t = go.transform;
            _states[i] = new ObjectState
            {
                name = go.name,
                tag = go.tag,
                layer = go.layer,
                parent = i == 0 ? -1 : Array.IndexOf(objects, t.parent!.gameObject),
                childCount = t.children.Count,
                componentCount = go.components.Count,
                activeSelf = go.activeSelf,
                localPosition = t.localPosition,
                localScale = t.localScale,
                localRotation = t.localRotation,
            };
            foreach (var c in go.components)
                if (c is not Transform) comps.Add(c);
        }
        comps.Sort(static (a, b) => a.serial.CompareTo(b.serial));
        _components = comps.ToArray();
        _built = new object[_components.Length];
        _names = new string[_components.Length];
        _enabled = new bool[_components.Length];
        var emptied = new List<(IList?, IDictionary?)>();
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            var copier = FieldCopier.For(c.GetType());
            _built[i] = RuntimeHelpers.GetUninitializedObject(c.GetType());
            copier.copy(c, _built[i]);
            _names[i] = c.name;
            _enabled[i] = c is not SwitchableComponent s || s.enabled;
            foreach (var f in copier.fields)
            {
                var v = f.GetValue(c);
                if (v is IList { IsFixedSize: false, IsReadOnly: false, Count: 0 } list) emptied.Add((list, null));
                else if (v is IDictionary { IsFixedSize: false, IsReadOnly: false, Count: 0 } map) emptied.Add((null, map));
            }
        }
        _emptied = emptied.ToArray();
    }

    /// <summary>Whether the copy still has exactly the objects and components it was built with.</summary>
    internal bool Intact()
    {
        if (broken) return false;
        for (int i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            ref var s = ref _states[i];
            if ((go.IsDestroyed && !go.parked) || go.components.Count != s.componentCount || go.transform.children.Count != s.childCount) return false;
            if (i > 0 && go.transform.parent != objects[s.parent].transform) return false;
        }
        return true;
    }

    /// <summary>Destroying a pooled root puts it back in its pool; false when it must really be destroyed.</summary>
    internal bool Park()
    {
        if (pool.retired || pool.idle.Count >= TemplatePool.MaxIdle || root.dontDestroyOnLoad || !Intact()) return false;
        root.SetActive(false);
        // An OnDisable may have changed it.
        if (!Intact()) return false;
        root.transform.DetachForPool();
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            if (c is Behaviour b)
            {
                b.StopAllCoroutines();
                b.CancelInvoke();
            }
        }
        // Held elsewhere, an idle copy counts as destroyed, as a fresh copy's predecessor would be.
        SetParked(true, 0);
        pool.idle.Push(this);
        return true;
    }

    /// <summary>Marks the objects from <paramref name="from"/> on (a whole copy, or a child's subtree) idle or back.</summary>
    internal void SetParked(bool parked, int from)
    {
        var top = objects[from].transform;
        for (int i = from; i < objects.Length; i++)
        {
            var go = objects[i];
            if (from > 0 && !go.transform.IsChildOf(top)) continue;
            go.parked = parked;
            go.IsDestroyed = parked;
            go.doomed = false;
            go.destroyQueued = false;
            // Delayed destroys queued in the last life are void.
            go.life++;
            go.transform.life++;
            go.transform.IsDestroyed = parked;
        }
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            if (from > 0 && !c.transform.IsChildOf(top)) continue;
            c.IsDestroyed = parked;
            c.destroyQueued = false;
            c.destroyQueuedComponent = false;
            c.life++;
        }
    }

    /// <summary>
    /// Before <paramref name="top"/> is destroyed for good: its spent parts come back from idle, so the destroy
    /// lets each of them go (OnDestroy, out of the engine's lists) as it does a fresh copy's.
    /// </summary>
    internal void Release(GameObject top)
    {
        int at = Array.IndexOf(objects, top);
        if (at < 0) return;
        var t = top.transform;
        for (int i = at; i < objects.Length; i++)
        {
            var go = objects[i];
            if (go.parked && (i == at || go.transform.IsChildOf(t))) SetParked(false, i);
        }
    }

    /// <summary>
    /// A child of a live pooled copy destroyed on its own is switched off and counts as destroyed, but stays in
    /// place for the copy's next life.
    /// </summary>
    internal void Spend(GameObject child)
    {
        int at = Array.IndexOf(objects, child);
        if (at <= 0)
        {
            broken = true;
            return;
        }
        child.SetActive(false);
        for (int i = 0; i < _components.Length; i++)
        {
            if (_components[i] is Behaviour b && b.transform.IsChildOf(child.transform))
            {
                b.StopAllCoroutines();
                b.CancelInvoke();
            }
        }
        SetParked(true, at);
    }

    /// <summary>Hands the copy out again, as the builder made it, at a place; Awake and OnEnable have run when this returns.</summary>
    internal GameObject Reuse(Vector3 position, float rotationDegrees, Transform? parent)
    {
        SetParked(false, 0);
        for (int i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            ref var s = ref _states[i];
            go.name = s.name;
            go.tag = s.tag;
            go.layer = s.layer;
            // The root stays off until everything is back as built.
            go.SetActiveSelfQuietly(i == 0 ? false : s.activeSelf);
            var t = go.transform;
            t.localPosition = s.localPosition;
            t.localRotation = s.localRotation;
            t.localScale = s.localScale;
        }
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            FieldCopier.For(c.GetType()).copy(_built[i], c);
            c.name = _names[i];
            if (c is SwitchableComponent sw) sw.SetEnabledQuietly(_enabled[i]);
            if (c is Behaviour b)
            {
                b.started = false;
                b.startQueued = false;
            }
        }
        for (int i = 0; i < _emptied.Length; i++)
        {
            _emptied[i].list?.Clear();
            _emptied[i].map?.Clear();
        }
        World.RegisterRoot(root);
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.position = position;
        root.transform.rotation = rotationDegrees;
        World.WakeReused(root, _components, _states[0].activeSelf);
        return root;
    }
}

/// <summary>Copies a component type's own fields (not the engine's lifecycle flags) from one instance to another without allocating.</summary>
internal sealed class FieldCopier
{
    private static readonly Dictionary<Type, FieldCopier> Cache = new();

    // Fields of these belong to the engine's bookkeeping (serials, lifecycle flags); the pool sets them itself.
    private static readonly Type[] EngineBases = { typeof(EngineObject), typeof(Component), typeof(SwitchableComponent), typeof(Behaviour) };

    internal readonly FieldInfo[] fields;
    internal readonly Action<object, object> copy;

    private FieldCopier(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && Array.IndexOf(EngineBases, t) < 0 && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<KeepOnReuseAttribute>() is null) list.Add(f);
        }
        fields = list.ToArray();
        var dm = new DynamicMethod("Copy" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(FieldCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        copy = dm.CreateDelegate<Action<object, object>>();
    }

    internal static FieldCopier For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var c)) Cache[type] = c = new FieldCopier(type);
            return c;
        }
    }
}
