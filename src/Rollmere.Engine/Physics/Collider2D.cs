using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rollmere.Engine;

/// <summary>Friction and bounciness, shared by the colliders that use it.</summary>
public sealed class PhysicsMaterial2D
{
    public string name = "";

    /// <summary>Coulomb friction (combined with the other side's as the square root of the product).</summary>
    public float friction = 0.4f;

    /// <summary>Restitution 0 (no bounce) to 1 (full bounce); the larger of the two sides counts.</summary>
    public float bounciness;

    public PhysicsMaterial2D() { }

    public PhysicsMaterial2D(string name, float friction = 0.4f, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }

    internal static readonly PhysicsMaterial2D Default = new("Default");
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds2D(Vector2 min, Vector2 max)
{
    public Vector2 center => (min + max) * 0.5f;

    public Vector2 size => max - min;

    public Vector2 extents => (max - min) * 0.5f;

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
}

/// <summary>
/// Base of the 2D colliders. A collider shapes the nearest <see cref="Rigidbody2D"/> on its object or
/// above it (several colliders make a compound body); with no body above it, it stands static in the
/// world. Shapes are given in the object's local space (scale applies) and moved by <see cref="offset"/>.
/// </summary>
public abstract class Collider2D : SwitchableComponent, IPhysicsSync
{
    private static int _nextId;
    internal readonly int id = Interlocked.Increment(ref _nextId);

    bool IPhysicsSync.syncQueued { get; set; }

    private bool _isTrigger;
    private Vector2 _offset;
    private float _density = 1f;
    private PhysicsMaterial2D? _material;
    private short _group;

    /// <summary>The Aether body our fixtures are on (a Rigidbody2D's, or our own static one).</summary>
    internal Body? onBody;
    internal Rigidbody2D? attachedBody;
    private Body? _host;
    internal readonly List<Fixture> fixtures = new(1);
    internal int poseVersion = -1;
    private Matrix3x2 _relative = Matrix3x2.Identity;
    private bool _shapeDirty = true;
    private bool _compound;

    /// <summary>A trigger reports overlaps (OnTrigger messages) and pushes nothing.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (PhysicsWorld.locked) PhysicsWorld.Queue(this);
            else ApplyFlags();
        }
    }

    /// <summary>Shift of the shape in the object's local space.</summary>
    public Vector2 offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Mass per unit area (used while the body's mass is derived).</summary>
    public float density
    {
        get => _density;
        set
        {
            if (_density == value) return;
            _density = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    /// <summary>Friction and bounciness; without one, the body's material, else the default (0.4, 0).</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            if (PhysicsWorld.locked) PhysicsWorld.Queue(this);
            else ApplyFlags();
        }
    }

    /// <summary>
    /// Colliders that share a negative group never touch each other, whatever their layers say (the parts of
    /// one ragdoll); a shared positive group always touches; 0, the default, leaves it to the layers.
    /// <see cref="Physics2D.NewOwnPartsGroup"/> hands out a fresh negative one.
    /// </summary>
    public short collisionGroup
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            if (PhysicsWorld.locked) PhysicsWorld.Queue(this);
            else ApplyFlags();
        }
    }

    public float friction => (_material ?? PhysicsMaterial2D.Default).friction;

    public float bounciness => (_material ?? PhysicsMaterial2D.Default).bounciness;

    /// <summary>The body this collider shapes, or null when it is static in the world.</summary>
    public Rigidbody2D? attachedRigidbody => onBody is not null ? attachedBody : FindBody();

    /// <summary>The world box around the collider (empty at its position when it is not in the world).</summary>
    public Bounds2D bounds
    {
        get
        {
            if (fixtures.Count == 0)
            {
                var p = transform.position;
                return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < fixtures.Count; i++)
            {
                var f = fixtures[i];
                onBody!.GetTransform(out var xf);
                for (int c = 0; c < f.Shape.ChildCount; c++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, c);
                    min = Vector2.Min(min, new Vector2(box.LowerBound.X, box.LowerBound.Y));
                    max = Vector2.Max(max, new Vector2(box.UpperBound.X, box.UpperBound.Y));
                }
            }
            return new Bounds2D(min, max);
        }
    }

    /// <summary>Whether a world point lies inside the collider's shapes.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = PhysicsWorld.ToAether(point);
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Whether this collider touches (or, for triggers, overlaps) the other one now.</summary>
    public bool IsTouching(Collider2D other) => PhysicsWorld.AreTouching(this, other);

    // ---- shapes ----

    /// <summary>Adds the Aether shapes for this collider; <paramref name="toBody"/> maps local points into the body's frame.</summary>
    internal abstract void BuildShapes(Matrix3x2 toBody, List<Shape> into);

    /// <summary>Call when a shape field changes: the fixtures are rebuilt.</summary>
    protected internal void ShapeChanged()
    {
        _shapeDirty = true;
        if (awoken) PhysicsWorld.RequestSync(this);
    }

    // ---- engine hooks ----

    internal override void InternalLiveChanged(bool isLive)
    {
        // Those touching us hear the end at once, the behaviours beside us too (they are still live).
        if (!isLive) PhysicsWorld.EndTouchesOf(this);
        PhysicsWorld.RequestSync(this);
    }

    internal override void InternalDestroyed() => PhysicsWorld.RequestSync(this);

    /// <summary>How many colliders touch this one now (pairs in the touching set).</summary>
    internal int touching;

    /// <summary>Its pairs in the touching set, so a leaving collider finds its touches without a scan of all.</summary>
    internal readonly List<PhysicsWorld.ContactPair> pairs = new(4);

    /// <summary>Marks the colliders of one leaving pass.</summary>
    internal bool going;

    /// <summary>Its touches were ended while its fixtures stayed (it came back within a step's messages): rebuild them so Aether finds the touches anew.</summary>
    internal bool touchesCut;

    internal override void InternalParentChanged()
    {
        if (live) PhysicsWorld.Queue(this);
    }

    internal override void InternalLayerChanged()
    {
        if (PhysicsWorld.locked) PhysicsWorld.Queue(this);
        else ApplyFlags();
    }

    /// <summary>The nearest body on this object or above it that is not being destroyed.</summary>
    internal Rigidbody2D? FindBody()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && !rb.destroyQueuedComponent) return rb;
        }
        return null;
    }

    void IPhysicsSync.Sync() => Sync();

    internal void Sync()
    {
        bool want = live && !IsDestroyed && !destroyQueuedComponent;
        Rigidbody2D? rb = null;
        Body? target = null;
        if (want)
        {
            rb = FindBody();
            // A body that is not in the world yet claims us when it arrives.
            if (rb is not null) target = rb.Ready ? rb.body : null;
            else target = EnsureHost();
        }
        if (target != onBody || _shapeDirty || (touchesCut && target is not null))
        {
            RemoveFixtures();
            if (target is not null) Build(target, rb);
        }
        if (rb is not null || !want) DropHost();
        ApplyFlags();
    }

    private void Build(Body target, Rigidbody2D? rb)
    {
        _shapeDirty = false;
        touchesCut = false;
        var t = transform;
        var bodyXf = rb is not null ? rb.transform : t;
        _compound = rb is not null && rb.gameObject != gameObject;
        _relative = RelativeTo(bodyXf);
        var shapes = ScratchShapes;
        shapes.Clear();
        try
        {
            BuildShapes(_relative, shapes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"Collider on '{gameObject.name}' ({GetType().Name}) has a shape the physics cannot use: {e.Message}");
            shapes.Clear();
        }
        onBody = target;
        attachedBody = rb;
        for (int i = 0; i < shapes.Count; i++)
        {
            var f = target.CreateFixture(shapes[i]);
            f.Tag = this;
            fixtures.Add(f);
        }
        shapes.Clear();
        PhysicsWorld.inWorld.Add(this);
        poseVersion = t.poseVersion;
        if (_compound) PhysicsWorld.compound.Add(this);
        if (rb is not null)
        {
            rb.attached.Add(this);
            rb.ApplyMass();
        }
    }

    private static readonly List<Shape> ScratchShapes = new();

    private Matrix3x2 RelativeTo(Transform bodyXf)
    {
        var own = transform.localToWorldMatrix;
        var bp = bodyXf.position;
        var rigid = Matrix3x2.CreateRotation(bodyXf.rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(bp.X, bp.Y);
        Matrix3x2.Invert(rigid, out var inv);
        return own * inv;
    }

    private void RemoveFixtures()
    {
        touchesCut = false;
        if (onBody is null) return;
        var b = onBody;
        for (int i = 0; i < fixtures.Count; i++)
            if (fixtures[i].Body == b) b.Remove(fixtures[i]);
        fixtures.Clear();
        onBody = null;
        PhysicsWorld.inWorld.Remove(this);
        if (_compound) PhysicsWorld.compound.Remove(this);
        _compound = false;
        if (attachedBody is not null)
        {
            attachedBody.attached.Remove(this);
            if (!attachedBody.IsDestroyed) attachedBody.ApplyMass();
        }
        attachedBody = null;
    }

    /// <summary>Our body is being removed from the world (it takes our fixtures along).</summary>
    internal void BodyGone()
    {
        fixtures.Clear();
        onBody = null;
        attachedBody = null;
        PhysicsWorld.inWorld.Remove(this);
        if (_compound) PhysicsWorld.compound.Remove(this);
        _compound = false;
    }

    private Body EnsureHost()
    {
        if (_host is not null) return _host;
        var t = transform;
        var p = t.position;
        _host = PhysicsWorld.world.CreateBody(new AVec(p.X, p.Y), t.rotation * Mathf.Deg2Rad, BodyType.Static);
        _host.IgnoreCCD = !Physics2D.sweepAllAgainstStatic;
        PhysicsWorld.hosted.Add(this);
        return _host;
    }

    private void DropHost()
    {
        if (_host is null) return;
        if (onBody == _host) RemoveFixtures();
        PhysicsWorld.hosted.Remove(this);
        PhysicsWorld.world.Remove(_host);
        _host = null;
    }

    internal void ApplyContinuous()
    {
        if (_host is not null) _host.IgnoreCCD = !Physics2D.sweepAllAgainstStatic;
    }

    /// <summary>Our static body follows the object when code moves it.</summary>
    internal void PullHostFromTransform()
    {
        var t = transform;
        poseVersion = t.poseVersion;
        if (_host is null) return;
        var p = t.position;
        _host.SetTransform(new AVec(p.X, p.Y), t.rotation * Mathf.Deg2Rad);
        var rel = RelativeTo(t);
        if (!Near(rel, _relative)) Rebuild();
    }

    /// <summary>A collider was moved or scaled by code relative to its body: rebuild its shapes there.</summary>
    internal void CheckCompoundPose()
    {
        poseVersion = transform.poseVersion;
        if (attachedBody is null) return;
        var rel = RelativeTo(attachedBody.transform);
        if (!Near(rel, _relative)) Rebuild();
    }

    private void Rebuild()
    {
        _shapeDirty = true;
        Sync();
    }

    private static bool Near(Matrix3x2 a, Matrix3x2 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
            && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    /// <summary>Trigger flag, material and layer filter onto the fixtures (no rebuild needed).</summary>
    private void ApplyFlags()
    {
        if (fixtures.Count == 0) return;
        var mat = _material ?? attachedBody?.sharedMaterial ?? PhysicsMaterial2D.Default;
        int layer = gameObject.layer;
        var cat = (Category)(1 << layer);
        var mask = (Category)Physics2D.GetLayerCollisionMask(layer);
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.IsSensor != _isTrigger) f.IsSensor = _isTrigger;
            f.Friction = mat.friction;
            f.Restitution = mat.bounciness;
            if (f.CollisionCategories != cat) f.CollisionCategories = cat;
            if (f.CollidesWith != mask) f.CollidesWith = mask;
            if (f.CollisionGroup != _group) f.CollisionGroup = _group;
        }
        // A trigger that stops being one may now push: make sure the bodies look again.
        if (onBody is not null && onBody.BodyType != BodyType.Static) onBody.Awake = true;
    }

    internal void RefreshFilter()
    {
        if (!PhysicsWorld.locked) ApplyFlags();
        else PhysicsWorld.Queue(this);
    }

    internal void RestoreDensity()
    {
        for (int i = 0; i < fixtures.Count; i++)
        {
            var s = fixtures[i].Shape;
            if (s is PolygonShape || s is CircleShape)
                if (s.Density != _density) s.Density = _density;
        }
    }

    internal void ScaleDensity(float k)
    {
        for (int i = 0; i < fixtures.Count; i++)
        {
            var s = fixtures[i].Shape;
            if (s is PolygonShape || s is CircleShape) s.Density = _density * k;
        }
    }

    // ---- shape helpers for the subclasses ----

    internal static AVec Map(Vector2 p, Matrix3x2 m)
    {
        var q = Vector2.Transform(p, m);
        return new AVec(q.X, q.Y);
    }

    internal static float ScaleOf(Matrix3x2 m)
        => MathF.Max(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
}
