using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rollmere.Engine;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

public enum ForceMode2D
{
    /// <summary>A continuous force: it acts for the next physics step only.</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

public enum CollisionDetectionMode2D
{
    /// <summary>Checked once per step against other bodies; swept against static ground only while <see cref="Physics2D.sweepAllAgainstStatic"/> is on.</summary>
    Discrete,

    /// <summary>
    /// Swept against everything, bodies included: for fast small bodies without joints (shells, rockets,
    /// parts blown free). The sweep ignores joints, so a jointed body pulls away from its partner.
    /// </summary>
    Continuous,
}

/// <summary>How a body is drawn between physics steps.</summary>
public enum RigidbodyInterpolation2D
{
    /// <summary>Drawn where physics has it: it moves in 50 Hz jumps (some frames twice, some not at all).</summary>
    None,

    /// <summary>Drawn between its poses before and after the last step, so it moves evenly at any frame rate, one step behind.</summary>
    Interpolate,
}

public enum RigidbodySleepMode2D
{
    NeverSleep,
    StartAwake,
    StartAsleep,
}

/// <summary>
/// A 2D rigid body: owns one Aether body. Colliders on its object and below it (down to the next body)
/// shape it. Units: world units, seconds, kilograms-ish mass from collider density; angles in degrees
/// counter-clockwise, angular velocity in degrees per second. The object's transform follows the body
/// after every step; setting the transform by code moves (teleports) the body before the next step.
/// <para>
/// With <see cref="interpolation"/> on (the default) the body, and everything under it (sprites, world
/// canvases, cameras), is drawn between its poses before and after the last step; the transform and
/// <see cref="position"/> keep the physics pose. A teleport (the transform or <see cref="position"/> set by
/// code), a body switched on and a new scene show at once, with no slide. Read
/// <see cref="Transform.interpolatedPosition"/> for the drawn pose.
/// </para>
/// </summary>
public sealed class Rigidbody2D : Component, IPhysicsSync
{
    internal Body? body;
    internal int poseVersion = -1;
    internal int depth;
    internal readonly List<Collider2D> attached = new(2);
    internal readonly List<Joint2D> joints = new(2);
    bool IPhysicsSync.syncQueued { get; set; }

    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = float.NaN;
    private float _inertia = float.NaN;
    private float _gravityScale = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private CollisionDetectionMode2D _detection = CollisionDetectionMode2D.Discrete;
    private RigidbodySleepMode2D _sleepMode = RigidbodySleepMode2D.StartAwake;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _velocitySet, _angularVelocitySet;
    private bool _structureDirty = true;

    // Poses before and after the last step, in Aether's units, for drawing between them.
    private AVec _drawPrev, _drawCur;
    private float _drawPrevRot, _drawCurRot;
    private long _drawStep = -1;

    // ---- authored settings ----

    /// <summary>Dynamic, Kinematic or Static; switchable at any time. A switch to Dynamic wakes the body where it is; touches go on across a switch (no Exit and Enter again).</summary>
    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            _structureDirty = true;
            PhysicsWorld.RequestSync(this);
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>
    /// Mass; derived from the colliders' area and density until set, for every body type (a static or kinematic
    /// body weighs what it would as a dynamic one). Setting it scales the inertia along.
    /// </summary>
    public float mass
    {
        get
        {
            if (!float.IsNaN(_mass)) return _mass;
            // Aether gives non-dynamic bodies no mass, and a type switch waiting for the end of a step has not reached it yet.
            if (body is not null && body.BodyType == BodyType.Dynamic && !_structureDirty) return body.Mass;
            return DerivedMass();
        }
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be above zero.");
            _mass = value;
            _structureDirty = true;
            PhysicsWorld.RequestSync(this);
        }
    }

    /// <summary>Density times area over the colliders that shape this body now (edges and chains weigh nothing).</summary>
    private float DerivedMass()
    {
        float m = 0;
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            if (c.density <= 0) continue;
            var fixtures = c.fixtures;
            for (int f = 0; f < fixtures.Count; f++)
            {
                var shape = fixtures[f].Shape;
                if (shape is PolygonShape || shape is CircleShape) m += c.density * shape.MassData.Area;
            }
        }
        return m;
    }

    /// <summary>Goes back to the mass derived from the colliders.</summary>
    public void ResetMass()
    {
        _mass = float.NaN;
        _structureDirty = true;
        PhysicsWorld.RequestSync(this);
    }

    /// <summary>Multiplies gravity for this body (0: no gravity).</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            if (_gravityScale == value) return;
            _gravityScale = value;
            ApplyGravityScale();
        }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = value;
            if (body is not null) body.LinearDamping = value;
        }
    }

    /// <summary>Angular damping.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            if (body is not null) body.AngularDamping = value;
        }
    }

    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (body is not null) body.FixedRotation = value;
        }
    }

    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _detection;
        set
        {
            _detection = value;
            ApplyContinuous();
        }
    }

    public RigidbodySleepMode2D sleepMode
    {
        get => _sleepMode;
        set
        {
            _sleepMode = value;
            if (body is not null) body.SleepingAllowed = value != RigidbodySleepMode2D.NeverSleep;
        }
    }

    /// <summary>On by default: drawn between the last two physics poses (see the class summary). Static bodies never move.</summary>
    public RigidbodyInterpolation2D interpolation { get; set; } = RigidbodyInterpolation2D.Interpolate;

    private PhysicsMaterial2D? _material;

    /// <summary>Friction and bounciness for this body's colliders that have no material of their own.</summary>
    public PhysicsMaterial2D? sharedMaterial
    {
        get => _material;
        set
        {
            _material = value;
            for (int i = 0; i < attached.Count; i++) attached[i].RefreshFilter();
        }
    }

    // ---- state ----

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 velocity
    {
        get => body is not null && !_velocitySet ? PhysicsWorld.ToNumerics(body.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            _velocitySet = body is null || _structureDirty;
            if (_velocitySet || _bodyType == RigidbodyType2D.Static) return;
            body!.LinearVelocity = PhysicsWorld.ToAether(value);
            if (value != Vector2.Zero) body.Awake = true;
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => body is not null && !_angularVelocitySet ? body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            _angularVelocitySet = body is null || _structureDirty;
            if (_angularVelocitySet || _bodyType == RigidbodyType2D.Static) return;
            body!.AngularVelocity = value * Mathf.Deg2Rad;
            if (value != 0) body.Awake = true;
        }
    }

    /// <summary>World position of the body's origin (its object's position).</summary>
    public Vector2 position
    {
        get
        {
            if (body is not null) return PhysicsWorld.ToNumerics(body.Position);
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set => SetPose(value, rotation);
    }

    /// <summary>World rotation in degrees counter-clockwise.</summary>
    public float rotation
    {
        get => body is not null ? body.Rotation * Mathf.Rad2Deg : transform.rotation;
        set => SetPose(position, value);
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 worldCenterOfMass => body is not null ? PhysicsWorld.ToNumerics(body.WorldCenter) : position;

    /// <summary>
    /// Rotational inertia about the centre of mass; derived from the colliders (and scaled with a set
    /// mass) until set, then kept whatever the colliders or the mass do.
    /// </summary>
    public float inertia
    {
        get => body is not null && _bodyType == RigidbodyType2D.Dynamic ? body.Inertia - body.Mass * body.LocalCenter.LengthSquared() : 0f;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's inertia must be above zero and finite.");
            _inertia = value;
            _structureDirty = true;
            PhysicsWorld.RequestSync(this);
        }
    }

    /// <summary>Whether the body is simulated now: its object is active and it is in the world.</summary>
    public bool simulated => body is not null && body.Enabled;

    public bool IsSleeping() => body is null || !body.Awake;

    public bool IsAwake() => body is not null && body.Awake;

    public void Sleep()
    {
        if (body is not null) body.Awake = false;
    }

    public void WakeUp()
    {
        if (body is not null && _bodyType != RigidbodyType2D.Static) body.Awake = true;
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint)
        => body is not null ? PhysicsWorld.ToNumerics(body.GetLinearVelocityFromWorldPoint(PhysicsWorld.ToAether(worldPoint))) : Vector2.Zero;

    public Vector2 GetRelativePoint(Vector2 localPoint) => transform.TransformPoint(localPoint);

    public Vector2 GetPoint(Vector2 worldPoint)
    {
        var p = transform.InverseTransformPoint(new System.Numerics.Vector3(worldPoint, 0));
        return new Vector2(p.X, p.Y);
    }

    // ---- forces ----

    /// <summary>Force (acts during the next step only) or impulse, through the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Hold(force, null, 0, mode)) return;
        var b = Pushable();
        if (b is null) return;
        var f = PhysicsWorld.ToAether(force);
        if (mode == ForceMode2D.Force) b.ApplyForce(f, b.WorldCenter);
        else b.ApplyLinearImpulse(f);
    }

    /// <summary>Force or impulse at a world point (it also turns the body).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Hold(force, position, 0, mode)) return;
        var b = Pushable();
        if (b is null) return;
        var f = PhysicsWorld.ToAether(force);
        var p = PhysicsWorld.ToAether(position);
        if (mode == ForceMode2D.Force) b.ApplyForce(f, p);
        else b.ApplyLinearImpulse(f, p);
    }

    /// <summary>Torque in Aether's units (positive turns counter-clockwise); a Force acts for the next step only.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Hold(Vector2.Zero, null, torque, mode)) return;
        var b = Pushable();
        if (b is null) return;
        if (mode == ForceMode2D.Force) b.ApplyTorque(torque);
        else b.ApplyAngularImpulse(torque);
    }

    private Body? Pushable()
    {
        if (body is null || !body.Enabled || body.BodyType != BodyType.Dynamic) return null;
        body.Awake = true;
        _pushedStep = PhysicsWorld.stepCount;
        return body;
    }

    /// <summary>The step in which code last pushed the body (its velocity may jump within that step).</summary>
    private long _pushedStep = -1;

    /// <summary>
    /// Whether a continuous body is swept in the coming step: only when it could pass through something, that
    /// is when it moves or turns further in one part-step than a quarter of its thinnest part, or code pushed
    /// it. Each swept pair costs Aether a time-of-impact search and some garbage every part-step, and a crowd's
    /// loose parts lie about on the hill by the dozen, all of them continuous.
    /// </summary>
    internal bool GateSweep(float h)
    {
        var b = body!;
        if (_detection != CollisionDetectionMode2D.Continuous) return false;
        if (b.BodyType != BodyType.Dynamic) return true;
        bool fast = _pushedStep == PhysicsWorld.stepCount || Held();
        if (!fast && b.Awake)
        {
            Extent(b, out float reach, out float thickness);
            float travel = (b.LinearVelocity.Length() + MathF.Abs(b.AngularVelocity) * reach) * h;
            fast = !(travel < 0.25f * thickness);
        }
        if (b.IsBullet != fast) b.IsBullet = fast;
        return fast;
    }

    private bool Held() => _heldForce != AVec.Zero || _heldImpulse != AVec.Zero || _heldTorque != 0f || _heldAngularImpulse != 0f;

    /// <summary>How far the body's shapes reach from its origin, and the thickness of its thinnest shape.</summary>
    private static void Extent(Body b, out float reach, out float thickness)
    {
        reach = 0f;
        thickness = float.MaxValue;
        var fixtures = b.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            switch (fixtures[i].Shape)
            {
                case nkast.Aether.Physics2D.Collision.Shapes.CircleShape c:
                    reach = MathF.Max(reach, c.Position.Length() + c.Radius);
                    thickness = MathF.Min(thickness, 2f * c.Radius);
                    break;
                case nkast.Aether.Physics2D.Collision.Shapes.PolygonShape p:
                    {
                        var v = p.Vertices;
                        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                        for (int k = 0; k < v.Count; k++)
                        {
                            reach = MathF.Max(reach, v[k].Length());
                            minX = MathF.Min(minX, v[k].X);
                            maxX = MathF.Max(maxX, v[k].X);
                            minY = MathF.Min(minY, v[k].Y);
                            maxY = MathF.Max(maxY, v[k].Y);
                        }
                        thickness = MathF.Min(thickness, MathF.Min(maxX - minX, maxY - minY));
                        break;
                    }
                default:
                    // An edge or chain has no thickness: always swept.
                    thickness = 0f;
                    break;
            }
        }
        if (fixtures.Count == 0) thickness = 0f;
    }

    // Pushes made while a type or mass change waits for the end of the message phase: applied with it.
    private AVec _heldForce, _heldImpulse;
    private float _heldTorque, _heldAngularImpulse;
    private bool _held;

    /// <summary>True (and the push is kept) when a queued change must land first, so a part made dynamic in a message can be pushed at once.</summary>
    private bool Hold(Vector2 force, Vector2? at, float torque, ForceMode2D mode)
    {
        if (!_structureDirty || _bodyType != RigidbodyType2D.Dynamic) return false;
        var f = PhysicsWorld.ToAether(force);
        if (at is { } p)
        {
            var c = body is not null ? PhysicsWorld.ToNumerics(body.WorldCenter) : position;
            var r = p - c;
            torque += r.X * force.Y - r.Y * force.X;
        }
        if (mode == ForceMode2D.Force)
        {
            _heldForce += f;
            _heldTorque += torque;
        }
        else
        {
            _heldImpulse += f;
            _heldAngularImpulse += torque;
        }
        _held = true;
        return true;
    }

    private void ReleaseHeld()
    {
        if (!_held) return;
        _held = false;
        var b = Pushable();
        if (b is not null)
        {
            if (_heldForce != AVec.Zero) b.ApplyForce(_heldForce, b.WorldCenter);
            if (_heldTorque != 0) b.ApplyTorque(_heldTorque);
            if (_heldImpulse != AVec.Zero) b.ApplyLinearImpulse(_heldImpulse);
            if (_heldAngularImpulse != 0) b.ApplyAngularImpulse(_heldAngularImpulse);
        }
        _heldForce = _heldImpulse = AVec.Zero;
        _heldTorque = _heldAngularImpulse = 0;
    }

    // ---- engine hooks ----

    internal override void InternalLiveChanged(bool isLive) => PhysicsWorld.RequestSync(this);

    internal override void InternalDestroyed()
    {
        if (PhysicsWorld.locked) PhysicsWorld.Queue(this);
        else Sync();
    }

    internal override void InternalParentChanged()
    {
        PhysicsWorld.BodyOrderChanged();
        // Colliders between us and a new body above may now belong elsewhere; let them look again.
        for (int i = 0; i < attached.Count; i++) PhysicsWorld.Queue(attached[i]);
    }

    internal void RefreshDepth()
    {
        int d = 0;
        for (var t = transform.parent; t is not null; t = t.parent) d++;
        depth = d;
    }

    internal bool Ready => body is not null && body.Enabled && live && !IsDestroyed;

    void IPhysicsSync.Sync() => Sync();

    internal void Sync()
    {
        bool want = live && !IsDestroyed && !destroyQueuedComponent;
        if (IsDestroyed)
        {
            Remove();
            return;
        }
        if (body is null)
        {
            if (!want) return;
            Create();
            return;
        }
        if (!want)
        {
            if (body.Enabled) body.Enabled = false;
            return;
        }
        if (_structureDirty) ApplyStructure();
        if (!body.Enabled)
        {
            if (poseVersion != transform.poseVersion) PullFromTransform();
            // Switched back on: shown where it is, not sliding from where it was last drawn.
            _drawStep = -1;
            body.Enabled = true;
            ClaimColliders();
        }
    }

    private void Create()
    {
        var t = transform;
        var p = t.position;
        body = PhysicsWorld.world.CreateBody(new AVec(p.X, p.Y), t.rotation * Mathf.Deg2Rad, ToAether(_bodyType));
        body.Tag = this;
        t.body = this;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.FixedRotation = _freezeRotation;
        ApplyContinuous();
        body.SleepingAllowed = _sleepMode != RigidbodySleepMode2D.NeverSleep;
        poseVersion = t.poseVersion;
        PhysicsWorld.bodies.Add(this);
        PhysicsWorld.BodyOrderChanged();
        ApplyGravityScale();
        ClaimColliders();
        ApplyStructure();
        if (_sleepMode == RigidbodySleepMode2D.StartAsleep) body.Awake = false;
        PhysicsWorld.RetryWaitingJoints();
    }

    private static readonly List<Collider2D> ScratchColliders = new();

    /// <summary>Colliders in our subtree that belong to us now (the nearest body above them) move onto our body.</summary>
    private void ClaimColliders()
    {
        ScratchColliders.Clear();
        gameObject.GetComponentsInChildren(ScratchColliders);
        var mine = ScratchColliders.ToArray();
        ScratchColliders.Clear();
        for (int i = 0; i < mine.Length; i++)
        {
            var c = mine[i];
            if (c.live && c.FindBody() == this && c.onBody != body) c.Sync();
        }
    }

    private void ApplyStructure()
    {
        _structureDirty = false;
        var b = body!;
        var type = ToAether(_bodyType);
        if (b.BodyType != type)
        {
            // Aether drops the body's contacts on a type switch and finds them again; touching goes on.
            PhysicsWorld.holdEnds = true;
            try
            {
                b.BodyType = type;
            }
            finally
            {
                PhysicsWorld.holdEnds = false;
            }
            if (type == BodyType.Dynamic) b.Awake = true;
            ApplyContinuous();
        }
        ApplyMass();
        // Velocities set while the change waited apply now (a static body keeps none).
        if (type != BodyType.Static)
        {
            if (_velocitySet) b.LinearVelocity = PhysicsWorld.ToAether(_velocity);
            if (_angularVelocitySet) b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
            if (_velocitySet || _angularVelocitySet) b.Awake = true;
        }
        _velocitySet = _angularVelocitySet = false;
        ReleaseHeld();
    }

    /// <summary>Re-applies a set mass after the colliders changed (Aether recomputes it from densities).</summary>
    internal void ApplyMass()
    {
        var b = body;
        if (b is null || b.BodyType != BodyType.Dynamic) return;
        for (int i = 0; i < attached.Count; i++) attached[i].RestoreDensity();
        b.ResetMassData();
        if (!float.IsNaN(_mass)) ApplySetMass(b);
        // Aether takes the inertia about the body's origin.
        if (!float.IsNaN(_inertia) && !b.FixedRotation && b.Mass > 0) b.Inertia = _inertia + b.Mass * b.LocalCenter.LengthSquared();
    }

    private void ApplySetMass(Body b)
    {
        float derived = b.Mass;
        bool hasDensity = false;
        for (int i = 0; i < attached.Count; i++) hasDensity |= attached[i].density > 0 && attached[i].fixtures.Count > 0;
        if (hasDensity && derived > 0)
        {
            // Scaling every density keeps the centre of mass and scales inertia with the mass.
            float k = _mass / derived;
            for (int i = 0; i < attached.Count; i++) attached[i].ScaleDensity(k);
            b.ResetMassData();
        }
        else
        {
            b.Mass = _mass;
        }
    }

    /// <summary>
    /// Aether sweeps a body against another only when that other one is static (and does not opt out)
    /// or the body is a bullet. So a continuous body is a bullet, and a static one opts out unless it is
    /// continuous itself or every body is to be swept against statics.
    /// </summary>
    internal void ApplyContinuous()
    {
        if (body is null) return;
        bool continuous = _detection == CollisionDetectionMode2D.Continuous;
        body.IsBullet = continuous;
        body.IgnoreCCD = !(continuous || (_bodyType == RigidbodyType2D.Static && Physics2D.sweepAllAgainstStatic));
    }

    private void ApplyGravityScale()
    {
        var list = PhysicsWorld.gravityScaled;
        bool scaled = body is not null && _gravityScale != 1f && _gravityScale != 0f;
        if (body is not null) body.IgnoreGravity = _gravityScale == 0f;
        if (scaled && !list.Contains(this)) list.Add(this);
        else if (!scaled) list.Remove(this);
    }

    private void Remove()
    {
        if (body is null) return;
        for (int i = joints.Count - 1; i >= 0; i--) joints[i].Drop();
        var b = body;
        body = null;
        if (transform.body == this) transform.body = null;
        PhysicsWorld.BodyRemoved();
        PhysicsWorld.gravityScaled.Remove(this);
        var mine = attached.ToArray();
        attached.Clear();
        for (int i = 0; i < mine.Length; i++) mine[i].BodyGone();
        PhysicsWorld.world.Remove(b);
        // Colliders that survive us look for the next body above (or stand static) at the next safe point.
        for (int i = 0; i < mine.Length; i++)
            if (!mine[i].IsDestroyed) PhysicsWorld.Queue(mine[i]);
        for (int i = joints.Count - 1; i >= 0; i--) PhysicsWorld.Queue(joints[i]);
    }

    /// <summary>The transform was moved by code: move the body there, keeping its velocity.</summary>
    internal void PullFromTransform()
    {
        var t = transform;
        poseVersion = t.poseVersion;
        if (body is null) return;
        var p = t.position;
        body.SetTransform(new AVec(p.X, p.Y), t.rotation * Mathf.Deg2Rad);
        if (body.BodyType != BodyType.Static) body.Awake = true;
        // A code move may also have rescaled the object: colliders whose shape changed are rebuilt.
        for (int i = attached.Count - 1; i >= 0; i--)
            if (i < attached.Count) attached[i].CheckCompoundPose();
    }

    private void SetPose(Vector2 p, float degrees)
    {
        var t = transform;
        if (body is null)
        {
            t.position = new System.Numerics.Vector3(p, t.position.Z);
            t.rotation = degrees;
            return;
        }
        body.SetTransform(PhysicsWorld.ToAether(p), degrees * Mathf.Deg2Rad);
        if (body.BodyType != BodyType.Static) body.Awake = true;
        t.SetWorldPoseFromPhysics(p, degrees);
        poseVersion = t.poseVersion;
        if (t.childCount > 0) KeepChildBodiesInPlace();
    }

    private static readonly List<Rigidbody2D> ScratchBodies = new();

    /// <summary>Moving a body moves only that body: bodies below it stay where their own bodies are.</summary>
    private void KeepChildBodiesInPlace()
    {
        ScratchBodies.Clear();
        gameObject.GetComponentsInChildren(ScratchBodies);
        for (int i = 0; i < ScratchBodies.Count; i++)
        {
            var rb = ScratchBodies[i];
            if (rb == this || rb.body is null || rb.poseVersion == rb.transform.poseVersion) continue;
            var bp = rb.body.Position;
            rb.transform.SetWorldPoseFromPhysics(new Vector2(bp.X, bp.Y), rb.body.Rotation * Mathf.Rad2Deg);
            rb.poseVersion = rb.transform.poseVersion;
        }
        ScratchBodies.Clear();
    }

    // ---- drawing between steps ----

    /// <summary>
    /// The solver left this body without a finite pose: back to where the step found it, at rest, with fresh
    /// contacts and joints (their remembered impulses are not finite either and would spoil the next step).
    /// </summary>
    internal void PutBackAtRest()
    {
        var b = body!;
        var p = float.IsFinite(_drawPrev.X) && float.IsFinite(_drawPrev.Y) ? _drawPrev : new AVec(transform.position.X, transform.position.Y);
        float a = float.IsFinite(_drawPrevRot) ? _drawPrevRot : 0f;
        // Off and on again drops its contacts (Aether finds them anew); the pairs wait for that, as on a type switch.
        PhysicsWorld.holdEnds = true;
        try
        {
            b.Enabled = false;
            b.LinearVelocity = AVec.Zero;
            b.AngularVelocity = 0f;
            b.SetTransform(p, a);
            b.Enabled = true;
        }
        finally
        {
            PhysicsWorld.holdEnds = false;
        }
        ScratchJoints.Clear();
        ScratchJoints.AddRange(joints);
        for (int i = 0; i < ScratchJoints.Count; i++)
        {
            ScratchJoints[i].Drop();
            PhysicsWorld.Queue(ScratchJoints[i]);
        }
        ScratchJoints.Clear();
    }

    private static readonly List<Joint2D> ScratchJoints = new();

    /// <summary>Its being put back at rest was reported once; it is not reported again.</summary>
    internal bool warnedNonFinite;

    internal void RecordBeforeStep()
    {
        var b = body!;
        _drawPrev = b.Position;
        _drawPrevRot = b.Rotation;
    }

    internal void RecordAfterStep()
    {
        var b = body!;
        _drawCur = b.Position;
        _drawCurRot = b.Rotation;
        _drawStep = PhysicsWorld.stepCount;
    }

    internal void ResetInterpolation() => _drawStep = -1;

    /// <summary>
    /// Where the body is drawn at <paramref name="a"/> (0..1) of the way from its pose before the last step to
    /// its pose after it; false when it is to be drawn where it is (off, not stepped, moved since, at rest).
    /// </summary>
    internal bool TryDrawnPose(float a, out Vector2 p, out float degrees)
    {
        p = default;
        degrees = 0;
        var b = body;
        if (interpolation == RigidbodyInterpolation2D.None || b is null || !b.Enabled || _drawStep != PhysicsWorld.stepCount) return false;
        if (b.BodyType == BodyType.Static || poseVersion != transform.poseVersion) return false;
        var now = b.Position;
        float rot = b.Rotation;
        if (now != _drawCur || rot != _drawCurRot) return false;
        if (_drawPrev == _drawCur && _drawPrevRot == _drawCurRot) return false;
        // Counted back from the newest pose, so at a = 1 it is exactly the physics pose.
        float back = 1f - a;
        p = new Vector2(now.X - (now.X - _drawPrev.X) * back, now.Y - (now.Y - _drawPrev.Y) * back);
        // Aether may shift a body's angle by whole turns; the turn made in the step is the short way round.
        float turn = MathF.IEEERemainder(rot - _drawPrevRot, MathF.Tau);
        degrees = (rot - turn * back) * Mathf.Rad2Deg;
        return true;
    }

    /// <summary>The physics pose, for a body drawn where it is under a parent drawn elsewhere; false if code moved it since.</summary>
    internal bool TryPhysicsPose(out Vector2 p, out float degrees)
    {
        var b = body;
        if (b is null || !b.Enabled || poseVersion != transform.poseVersion)
        {
            p = default;
            degrees = 0;
            return false;
        }
        p = PhysicsWorld.ToNumerics(b.Position);
        degrees = b.Rotation * Mathf.Rad2Deg;
        return true;
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => BodyType.Static,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };
}
