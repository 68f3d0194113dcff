using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// A laser beam: while on, every frame it traces a ray from its object along <see cref="direction"/> (local
/// axis) through the physics layer up to <see cref="length"/>, draws itself to the hit point, and calls its
/// subscribed hit handlers with the hit at most once per <see cref="triggerInterval"/> seconds of game time.
/// Colliders of the beam's own body are passed through, so a beam mounted on a machine does not hit it.
/// </summary>
public sealed class LineBeam : DrawnBehaviour
{
    public float length = 8f;
    public Vector2 direction = Vector2.UnitX;
    public float triggerInterval = 0.2f;
    public int layerMask = Physics2D.DefaultRaycastLayers;
    public bool ignoreOwnBody = true;
    public float width = 0.12f;
    public Color coreColor = new(1f, 1f, 0.92f);
    public Color glowColor = new(1f, 0.2f, 0.35f, 0.55f);
    /// <summary>Whether the beam is on when it starts.</summary>
    public bool startOn;

    private bool _on;
    private bool _started;
    private float _lastHitTime = float.NegativeInfinity;
    private Vector2 _from, _to;
    private RaycastHit2D _hit;
    private readonly List<RaycastHit2D> _hits = new();
    private readonly List<Action<RaycastHit2D>> _handlers = new();
    private readonly List<Action<RaycastHit2D>> _calling = new();

    public bool isOn => _on;

    /// <summary>What the beam hit at its last trace (no collider if nothing).</summary>
    public RaycastHit2D lastHit => _hit;

    /// <summary>Where the beam ends now: the hit point, or its full length.</summary>
    public Vector2 endPoint => _to;

    protected override void Awake() => _on = startOn;

    public void SetOn(bool on)
    {
        if (_on == on) return;
        _on = on;
        if (!on) _hit = default;
    }

    public void TurnOn() => SetOn(true);

    public void TurnOff() => SetOn(false);

    /// <summary>Adds a hit handler; one handler subscribed twice is called once.</summary>
    public void Subscribe(Action<RaycastHit2D> handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void Unsubscribe(Action<RaycastHit2D> handler) => _handlers.Remove(handler);

    protected override void Start() => _started = true;

    protected override void Update()
    {
        if (!_on || !_started) return;
        Trace();
        if (_hit.collider is null || _handlers.Count == 0) return;
        if (Time.time - _lastHitTime < triggerInterval) return;
        _lastHitTime = Time.time;
        // Handlers may unsubscribe (or switch the beam off) while being called.
        _calling.Clear();
        _calling.AddRange(_handlers);
        for (int i = 0; i < _calling.Count; i++)
        {
            try
            {
                _calling[i](_hit);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }

    private void Trace()
    {
        _from = transform.position.ToVector2();
        var d = transform.TransformDirection(new Vector3(direction, 0)).ToVector2();
        if (d.LengthSquared() < 1e-12f) d = Vector2.UnitX;
        d = Vector2.Normalize(d);
        _hit = default;
        if (!ignoreOwnBody) _hit = Physics2D.Raycast(_from, d, length, layerMask);
        else
        {
            var own = gameObject.GetComponentInParent<Rigidbody2D>();
            Physics2D.RaycastAll(_from, d, _hits, length, layerMask);
            for (int i = 0; i < _hits.Count; i++)
            {
                var c = _hits[i].collider;
                if (c is null || (own is not null && c.attachedRigidbody == own)) continue;
                _hit = _hits[i];
                break;
            }
        }
        _to = _hit.collider is not null ? _hit.point : _from + d * length;
    }

    public override void Submit(DrawList list)
    {
        if (!_on || !_started) return;
        // A slight flicker keeps the beam alive on screen.
        float flicker = 1f + 0.18f * MathF.Sin(Time.time * 47f) * MathF.Sin(Time.time * 13f);
        // The trace used the physics pose; the beam leaves the gun where the gun is drawn, and its far
        // end moves along unless it rests on what it hit.
        var from = transform.position.ToVector2();
        var to = _hit.collider is not null ? _to : _to + (from - _from);
        list.Line(from, to, width * 3f * flicker, glowColor, sortingLayer, sortingOrder);
        list.Line(from, to, width, coreColor, sortingLayer, sortingOrder);
        list.Circle(from, width * 1.2f, coreColor, sortingLayer, sortingOrder);
        if (_hit.collider is not null)
        {
            list.Circle(to, width * 2.4f * flicker, glowColor, sortingLayer, sortingOrder);
            list.Circle(to, width * 1.1f, coreColor, sortingLayer, sortingOrder);
        }
    }
}
