using System.Numerics;

namespace Rollmere.Engine;

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>
    /// Added to the local position (removed again when the state ends), so it shakes whatever else moves the
    /// object; on a UI element it is added to the anchored position, in canvas units (y down).
    /// </summary>
    PositionOffset,
    /// <summary>Added to the local rotation, like the position offset.</summary>
    RotationOffset,
    /// <summary>Sets the local scale.</summary>
    Scale,
    /// <summary>Sets the colour of the target's sprite renderer, world text or UI graphic.</summary>
    Color,
    /// <summary>Sets only the alpha of the target's sprite renderer, world text, UI graphic or canvas group.</summary>
    Alpha,
    /// <summary>Sets the target's active flag (steps, no blending).</summary>
    Active,
    /// <summary>Calls the track's own setter with the value (UI colours, camera size, anything else).</summary>
    Custom,
}

/// <summary>One keyed value over a state's time. Keys are blended linearly; before the first and after the last they hold.</summary>
public sealed class AnimationTrack
{
    public readonly string path;
    public readonly AnimatedProperty property;
    internal readonly float[] times;
    internal readonly Vector4[] values;
    internal readonly Action<GameObject, Vector4>? setter;

    internal AnimationTrack(string path, AnimatedProperty property, float[] times, Vector4[] values, Action<GameObject, Vector4>? setter)
    {
        if (times.Length == 0) throw new ArgumentException($"An animation track for '{path}' needs at least one key", nameof(times));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"The keys of the animation track for '{path}' must be in time order", nameof(times));
        this.path = path;
        this.property = property;
        this.times = times;
        this.values = values;
        this.setter = setter;
    }

    public Vector4 Evaluate(float t)
    {
        if (t <= times[0]) return values[0];
        int last = times.Length - 1;
        if (t >= times[last]) return values[last];
        int i = 1;
        while (times[i] < t) i++;
        if (property == AnimatedProperty.Active) return values[i - 1];
        float span = times[i] - times[i - 1];
        float k = span <= 0 ? 1f : (t - times[i - 1]) / span;
        return Vector4.Lerp(values[i - 1], values[i], k);
    }
}

/// <summary>A named operation called on the animator's object when the state's time passes <see cref="time"/>.</summary>
public readonly record struct AnimationEvent(float time, string methodName);

/// <summary>
/// A state of an <see cref="Animator"/>, built by code: a length, tracks and timed events. A state that does not
/// loop holds its last values when it ends, or moves on to <see cref="next"/> if that is set.
/// </summary>
public sealed class AnimatorState
{
    public readonly string name;
    public float length;
    public bool loop;
    public string? next;
    public float speed = 1f;
    internal readonly List<AnimationTrack> tracks = new();
    internal readonly List<AnimationEvent> events = new();

    public AnimatorState(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.loop = loop;
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Keys are (time, value) pairs; <paramref name="path"/> names a child ("" is the animator's object, "a/b" walks down).</summary>
    public AnimatorState PositionOffset(string path, params (float time, Vector2 value)[] keys)
        => Add(path, AnimatedProperty.PositionOffset, keys.Length, i => keys[i].time, i => new Vector4(keys[i].value, 0, 0));

    public AnimatorState RotationOffset(string path, params (float time, float degrees)[] keys)
        => Add(path, AnimatedProperty.RotationOffset, keys.Length, i => keys[i].time, i => new Vector4(keys[i].degrees, 0, 0, 0));

    public AnimatorState Scale(string path, params (float time, Vector2 value)[] keys)
        => Add(path, AnimatedProperty.Scale, keys.Length, i => keys[i].time, i => new Vector4(keys[i].value, 1, 0));

    public AnimatorState Color(string path, params (float time, Color value)[] keys)
        => Add(path, AnimatedProperty.Color, keys.Length, i => keys[i].time, i => new Vector4(keys[i].value.r, keys[i].value.g, keys[i].value.b, keys[i].value.a));

    public AnimatorState Alpha(string path, params (float time, float alpha)[] keys)
        => Add(path, AnimatedProperty.Alpha, keys.Length, i => keys[i].time, i => new Vector4(keys[i].alpha, 0, 0, 0));

    public AnimatorState Active(string path, params (float time, bool active)[] keys)
        => Add(path, AnimatedProperty.Active, keys.Length, i => keys[i].time, i => new Vector4(keys[i].active ? 1 : 0, 0, 0, 0));

    /// <summary>A float track with its own setter, for anything the built-in properties do not reach.</summary>
    public AnimatorState Custom(string path, Action<GameObject, float> apply, params (float time, float value)[] keys)
    {
        tracks.Add(new AnimationTrack(path, AnimatedProperty.Custom, Times(keys.Length, i => keys[i].time),
            Values(keys.Length, i => new Vector4(keys[i].value, 0, 0, 0)), (go, v) => apply(go, v.X)));
        return this;
    }

    /// <summary>A colour track with its own setter (UI images and labels).</summary>
    public AnimatorState CustomColor(string path, Action<GameObject, Color> apply, params (float time, Color value)[] keys)
    {
        tracks.Add(new AnimationTrack(path, AnimatedProperty.Custom, Times(keys.Length, i => keys[i].time),
            Values(keys.Length, i => new Vector4(keys[i].value.r, keys[i].value.g, keys[i].value.b, keys[i].value.a)),
            (go, v) => apply(go, new Color(v.X, v.Y, v.Z, v.W))));
        return this;
    }

    /// <summary>Calls <paramref name="methodName"/> on the behaviours of the animator's object when the state passes <paramref name="time"/>.</summary>
    public AnimatorState Event(float time, string methodName)
    {
        events.Add(new AnimationEvent(time, methodName));
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public AnimatorState Then(string nextState)
    {
        next = nextState;
        return this;
    }

    private AnimatorState Add(string path, AnimatedProperty p, int n, Func<int, float> time, Func<int, Vector4> value)
    {
        tracks.Add(new AnimationTrack(path, p, Times(n, time), Values(n, value), null));
        return this;
    }

    private static float[] Times(int n, Func<int, float> f)
    {
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = f(i);
        return a;
    }

    private static Vector4[] Values(int n, Func<int, Vector4> f)
    {
        var a = new Vector4[n];
        for (int i = 0; i < n; i++) a[i] = f(i);
        return a;
    }
}

/// <summary>
/// Plays named states on its object. <see cref="Play"/> switches to a state (a state already playing
/// continues); <see cref="SetTrigger"/> fires a trigger, which moves to the state its transition names
/// (restarting it if it is the current one) and stays pending until a transition takes it. Time advances
/// with <see cref="Time.deltaTime"/> in Update; values are applied every update, events fire as their time passes.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The state entered when the animator first runs; null to wait for a Play or trigger.</summary>
    public string? defaultState;
    public float speed = 1f;

    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<(string trigger, string to, string? from)> _transitions = new();
    private readonly List<string> _pendingTriggers = new();
    private readonly List<GameObject?> _targets = new();
    private readonly List<Vector4> _applied = new();
    private AnimatorState? _current;
    private float _time;
    private bool _entered;

    /// <summary>The state playing now, or null.</summary>
    public string? currentState => _current?.name;

    /// <summary>Seconds into the current state (looping states wrap).</summary>
    public float stateTime => _time;

    /// <summary>The current state's progress: 1 is its end (above 1 for a finished state that holds; looping states count loops).</summary>
    public float normalizedTime => _current is null || _current.length <= 0 ? 1f : _time / _current.length;

    public AnimatorState AddState(AnimatorState state)
    {
        _states[state.name] = state;
        return state;
    }

    public AnimatorState AddState(string name, float length, bool loop = false) => AddState(new AnimatorState(name, length, loop));

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>A transition taken when <paramref name="trigger"/> fires: from any state, or only from <paramref name="fromState"/>.</summary>
    public void AddTrigger(string trigger, string toState, string? fromState = null) => _transitions.Add((trigger, toState, fromState));

    public bool IsPlaying(string state) => _current is not null && _current.name == state;

    /// <summary>Switches to <paramref name="state"/> from its start, unless it is already playing.</summary>
    public void Play(string state)
    {
        if (_current is not null && _current.name == state) return;
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Warning($"Animator on '{gameObject.name}' has no state '{state}'");
            return;
        }
        Enter(s);
    }

    public void SetTrigger(string name)
    {
        if (!_pendingTriggers.Contains(name)) _pendingTriggers.Add(name);
        if (isActiveAndEnabled) TakeTransitions();
    }

    public void ResetTrigger(string name) => _pendingTriggers.Remove(name);

    protected override void OnEnable()
    {
        if (!_entered && _current is null && defaultState is not null && _states.TryGetValue(defaultState, out var s)) Enter(s);
        _entered = true;
    }

    protected override void Update() => Advance(Time.deltaTime * speed);

    private void TakeTransitions()
    {
        for (int t = 0; t < _pendingTriggers.Count; t++)
        {
            string trig = _pendingTriggers[t];
            for (int i = 0; i < _transitions.Count; i++)
            {
                var (trigger, to, from) = _transitions[i];
                if (trigger != trig || (from is not null && from != _current?.name)) continue;
                if (!_states.TryGetValue(to, out var s)) continue;
                _pendingTriggers.RemoveAt(t);
                Enter(s);
                return;
            }
        }
    }

    private void Enter(AnimatorState s)
    {
        RemoveOffsets();
        _current = s;
        _time = 0;
        _entered = true;
        _targets.Clear();
        _applied.Clear();
        for (int i = 0; i < s.tracks.Count; i++)
        {
            var path = s.tracks[i].path;
            _targets.Add(path.Length == 0 ? gameObject : transform.Find(path)?.gameObject);
            _applied.Add(Vector4.Zero);
        }
        Apply();
        FireEvents(s, -1f, 0f);
    }

    /// <summary>Moves time on by <paramref name="dt"/> seconds, applying values and firing the events passed.</summary>
    internal void Advance(float dt)
    {
        if (_pendingTriggers.Count > 0) TakeTransitions();
        var s = _current;
        if (s is null || dt <= 0) return;
        float before = _time;
        float now = before + dt * s.speed;
        if (s.loop && s.length > 0)
        {
            // Events of every loop passed (several loops if a long frame spans them).
            float from = before;
            while (now >= s.length)
            {
                FireEvents(s, from, s.length);
                if (_current != s) return;
                now -= s.length;
                from = 0f;
                FireEvents(s, -1f, 0f);
                if (_current != s) return;
            }
            _time = now;
            FireEvents(s, from, now);
            if (_current == s) Apply();
            return;
        }
        _time = now;
        Apply();
        FireEvents(s, before, MathF.Min(now, s.length));
        if (_current == s && now >= s.length && s.next is not null && _states.TryGetValue(s.next, out var n)) Enter(n);
    }

    /// <summary>Fires events with times in (from, to].</summary>
    private void FireEvents(AnimatorState s, float from, float to)
    {
        var ev = s.events;
        for (int i = 0; i < ev.Count; i++)
        {
            float t = ev[i].time;
            if (t > from && t <= to)
            {
                gameObject.SendMessage(ev[i].methodName, null, requireReceiver: false);
                if (_current != s || IsDestroyed) return;
            }
        }
    }

    private void Apply()
    {
        var s = _current;
        if (s is null) return;
        float t = _time;
        for (int i = 0; i < s.tracks.Count; i++)
        {
            var go = _targets[i];
            if (go is null || go.IsDestroyed) continue;
            var track = s.tracks[i];
            var v = track.Evaluate(t);
            var tr = go.transform;
            switch (track.property)
            {
                case AnimatedProperty.PositionOffset:
                    {
                        var d = v - _applied[i];
                        Move(go, new Vector2(d.X, d.Y));
                        _applied[i] = v;
                        break;
                    }
                case AnimatedProperty.RotationOffset:
                    tr.localRotation += v.X - _applied[i].X;
                    _applied[i] = v;
                    break;
                case AnimatedProperty.Scale:
                    tr.localScale = new Vector3(v.X, v.Y, tr.localScale.Z);
                    break;
                case AnimatedProperty.Color:
                    SetColor(go, new Color(v.X, v.Y, v.Z, v.W), alphaOnly: false);
                    break;
                case AnimatedProperty.Alpha:
                    SetColor(go, new Color(0, 0, 0, v.X), alphaOnly: true);
                    break;
                case AnimatedProperty.Active:
                    {
                        bool on = v.X >= 0.5f;
                        if (go.activeSelf != on) go.SetActive(on);
                        break;
                    }
                case AnimatedProperty.Custom:
                    track.setter?.Invoke(go, v);
                    break;
            }
        }
    }

    private static void Move(GameObject go, Vector2 d)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null) rt.anchoredPosition += d;
        else go.transform.localPosition += new Vector3(d, 0);
    }

    private static void SetColor(GameObject go, Color c, bool alphaOnly)
    {
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr is not null) sr.color = alphaOnly ? sr.color with { a = c.a } : c;
        var wt = go.GetComponent<WorldText>();
        if (wt is not null) wt.color = alphaOnly ? wt.color with { a = c.a } : c;
        var g = go.GetComponent<Graphic>();
        if (g is not null) g.color = alphaOnly ? g.color with { a = c.a } : c;
        if (alphaOnly)
        {
            var cg = go.GetComponent<CanvasGroup>();
            if (cg is not null) cg.alpha = c.a;
        }
    }

    /// <summary>Takes back what additive tracks of the state being left still add.</summary>
    private void RemoveOffsets()
    {
        var s = _current;
        if (s is null) return;
        for (int i = 0; i < s.tracks.Count && i < _targets.Count; i++)
        {
            var go = _targets[i];
            if (go is null || go.IsDestroyed) continue;
            var a = _applied[i];
            if (s.tracks[i].property == AnimatedProperty.PositionOffset) Move(go, -new Vector2(a.X, a.Y));
            else if (s.tracks[i].property == AnimatedProperty.RotationOffset) go.transform.localRotation -= a.X;
        }
    }
}
