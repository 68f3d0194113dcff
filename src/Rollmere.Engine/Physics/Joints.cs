using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Rollmere.Engine;

/// <summary>A hinge motor: target speed in degrees per second (counter-clockwise) and the largest torque it may use.</summary>
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        this.motorSpeed = motorSpeed;
        this.maxMotorTorque = maxMotorTorque;
    }
}

/// <summary>Hinge angle limits in degrees, relative to the rest pose.</summary>
public struct JointAngleLimits2D
{
    public float min;
    public float max;

    public JointAngleLimits2D(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody2D"/> and joins that body to
/// <see cref="connectedBody"/>, or to the world when it is null. Joined bodies do not collide with each
/// other unless <see cref="enableCollision"/>. Destroying the joint or either body removes it.
/// Anchors are in the local space of the object they belong to (the world for a joint to the world).
/// </summary>
public abstract class Joint2D : SwitchableComponent, IPhysicsSync
{
    bool IPhysicsSync.syncQueued { get; set; }

    private Rigidbody2D? _connectedBody;
    private bool _enableCollision;
    internal Joint? joint;
    private Rigidbody2D? _bodyA;
    private Rigidbody2D? _bodyB;
    private protected bool rebuild = true;
    private bool _waiting;
    private bool _warnedNoBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConnectedAnchor;

    private protected Joint2D(bool autoConfigureConnectedAnchor)
    {
        _autoConnectedAnchor = autoConfigureConnectedAnchor;
    }

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The other body, or null to join to the world.</summary>
    public Rigidbody2D? connectedBody
    {
        get => _connectedBody;
        set
        {
            if (_connectedBody == value) return;
            _connectedBody = value;
            Changed();
        }
    }

    public bool enableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (joint is not null) joint.CollideConnected = value;
        }
    }

    /// <summary>The joint's point on this body, in this object's local space.</summary>
    public Vector2 anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Changed();
        }
    }

    /// <summary>The joint's point on the connected body, in the connected object's local space (world space without one).</summary>
    public Vector2 connectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            Changed();
        }
    }

    /// <summary>When set, the connected anchor is placed under <see cref="anchor"/> when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor
    {
        get => _autoConnectedAnchor;
        set
        {
            _autoConnectedAnchor = value;
            Changed();
        }
    }

    /// <summary>Whether the joint is in the world now.</summary>
    public bool isActive => joint is not null;

    private protected void Changed()
    {
        rebuild = true;
        if (awoken) PhysicsWorld.RequestSync(this);
    }

    internal override void InternalLiveChanged(bool isLive) => PhysicsWorld.RequestSync(this);

    internal override void InternalDestroyed() => PhysicsWorld.RequestSync(this);

    void IPhysicsSync.Sync() => Sync();

    internal void Sync()
    {
        bool want = live && !IsDestroyed && !destroyQueuedComponent;
        var own = want ? GetComponent<Rigidbody2D>() : null;
        if (want && own is null)
        {
            // It waits: the body may be added after the joint.
            if (!_warnedNoBody) Log.Warning($"{GetType().Name} on '{gameObject.name}' needs a Rigidbody2D on the same object; it joins nothing until one is added.");
            _warnedNoBody = true;
            SetWaiting(true);
            Drop();
            return;
        }
        var other = _connectedBody;
        if (want && other == own)
        {
            Log.Warning($"{GetType().Name} on '{gameObject.name}' is connected to its own body; it joins nothing.");
            want = false;
        }
        // A connected body that was destroyed removes the joint; it does not fall back to the world.
        if (want && other is not null && (other.IsDestroyed || other.destroyQueuedComponent)) want = false;
        bool ready = want && own!.Ready && (other is null || other.Ready);
        SetWaiting(want && !ready);
        if (!ready)
        {
            Drop();
            return;
        }
        if (joint is not null && !rebuild && _bodyA == other && _bodyB == own) return;
        Drop();
        rebuild = false;
        // Anchors come from the transforms; a body moved by code this frame must be there first.
        if (own!.poseVersion != own.transform.poseVersion) own.PullFromTransform();
        if (other is not null && other.poseVersion != other.transform.poseVersion) other.PullFromTransform();
        var bodyA = other?.body ?? PhysicsWorld.Ground;
        var bodyB = own!.body!;
        joint = Create(bodyA, bodyB, other, own);
        joint.CollideConnected = _enableCollision;
        joint.Tag = this;
        PhysicsWorld.world.Add(joint);
        _bodyA = other;
        _bodyB = own;
        own.joints.Add(this);
        other?.joints.Add(this);
        bodyB.Awake = true;
    }

    private void SetWaiting(bool waiting)
    {
        if (_waiting == waiting) return;
        _waiting = waiting;
        if (waiting) PhysicsWorld.waitingJoints.Add(this);
        else PhysicsWorld.waitingJoints.Remove(this);
    }

    /// <summary>Takes the Aether joint out of the world (the component stays).</summary>
    internal void Drop()
    {
        if (joint is null) return;
        var j = joint;
        joint = null;
        _bodyA?.joints.Remove(this);
        _bodyB?.joints.Remove(this);
        _bodyA = null;
        _bodyB = null;
        if (j.World is not null) PhysicsWorld.world.Remove(j);
    }

    /// <summary>Makes the Aether joint between <paramref name="a"/> (the connected side or the world) and <paramref name="b"/> (ours).</summary>
    internal abstract Joint Create(Body a, Body b, Rigidbody2D? connected, Rigidbody2D own);

    private protected static AVec A(Vector2 v) => new(v.X, v.Y);

    private protected static Vector2 WorldOf(Rigidbody2D? rb, Vector2 local)
        => rb is null ? local : rb.transform.TransformPoint(local);

    private protected static Vector2 LocalOf(Rigidbody2D? rb, Vector2 world)
    {
        if (rb is null) return world;
        var p = rb.transform.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// World positions of <see cref="anchor"/> and <see cref="connectedAnchor"/>; with
    /// <see cref="autoConfigureConnectedAnchor"/> the connected anchor is first set under ours.
    /// </summary>
    private protected void WorldAnchors(Rigidbody2D? connected, Rigidbody2D own, out Vector2 world, out Vector2 worldConnected)
    {
        world = own.transform.TransformPoint(_anchor);
        if (_autoConnectedAnchor) _connectedAnchor = LocalOf(connected, world);
        worldConnected = WorldOf(connected, _connectedAnchor);
    }

    /// <summary>Builds a pending joint now if it can (so a read right after adding it sees it).</summary>
    private protected void EnsureBuilt()
    {
        if (joint is null && _waiting && !PhysicsWorld.locked) Sync();
    }
}

/// <summary>
/// A hinge: the two bodies turn about a shared point. <see cref="jointAngle"/> is in degrees, counter-
/// clockwise, of this body relative to the connected one, and 0 in the pose the hinge was made in.
/// A positive motor speed turns this body counter-clockwise relative to the other.
/// </summary>
public sealed class HingeJoint2D : Joint2D
{
    /// <summary>Degrees per second within which a new motor speed is not passed on to the solver (see SetMotor).</summary>
    public const float MotorDeadBand = 0.5f;

    private bool _useMotor;
    private JointMotor2D _motor = new(0f, 10000f);
    private bool _useLimits;
    private JointAngleLimits2D _limits;
    private float _referenceAngle = float.NaN;

    public HingeJoint2D()
        : base(autoConfigureConnectedAnchor: true)
    {
    }

    public bool useMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            ApplyMotor();
        }
    }

    public JointMotor2D motor
    {
        get => _motor;
        set
        {
            _motor = value;
            ApplyMotor();
        }
    }

    public bool useLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            ApplyLimits();
        }
    }

    public JointAngleLimits2D limits
    {
        get => _limits;
        set
        {
            _limits = value;
            ApplyLimits();
        }
    }

    /// <summary>Angle between the bodies when the hinge was made, in degrees.</summary>
    public float referenceAngle => float.IsNaN(_referenceAngle) ? 0f : _referenceAngle * Mathf.Rad2Deg;

    /// <summary>This body's turn relative to the connected one since the hinge was made, degrees CCW (not wrapped).</summary>
    public float jointAngle
    {
        get
        {
            EnsureBuilt();
            return joint is RevoluteJoint r ? r.JointAngle * Mathf.Rad2Deg : 0f;
        }
    }

    /// <summary>Relative turning speed in degrees per second.</summary>
    public float jointSpeed
    {
        get
        {
            EnsureBuilt();
            return joint is RevoluteJoint r ? r.JointSpeed * Mathf.Rad2Deg : 0f;
        }
    }

    internal override Joint Create(Body a, Body b, Rigidbody2D? connected, Rigidbody2D own)
    {
        WorldAnchors(connected, own, out var world, out var worldB);
        var j = new RevoluteJoint(a, b, a.GetLocalPoint(A(worldB)), b.GetLocalPoint(A(world)), false);
        // The rest pose is the first one the hinge was made in, also after its object was switched off and on.
        if (float.IsNaN(_referenceAngle)) _referenceAngle = b.Rotation - a.Rotation;
        j.ReferenceAngle = _referenceAngle;
        SetMotor(j);
        SetLimits(j);
        return j;
    }

    private void ApplyMotor()
    {
        if (joint is RevoluteJoint r) SetMotor(r);
    }

    private void SetMotor(RevoluteJoint r)
    {
        if (r.MotorEnabled != _useMotor) r.MotorEnabled = _useMotor;
        float speed = _motor.motorSpeed * Mathf.Deg2Rad;
        // Aether wakes both bodies on every write: a spring that sets a new target each frame would keep its
        // limbs awake for good. A change within the dead band is kept back (a stop is always sent), so a
        // resting limb can fall asleep; motor still reads what was set.
        float sent = r.MotorSpeed;
        if (sent != speed && (MathF.Abs(sent - speed) > MotorDeadBand * Mathf.Deg2Rad || speed == 0f))
            r.MotorSpeed = speed;
        if (r.MaxMotorTorque != _motor.maxMotorTorque) r.MaxMotorTorque = _motor.maxMotorTorque;
    }

    private void ApplyLimits()
    {
        if (joint is RevoluteJoint r) SetLimits(r);
    }

    private void SetLimits(RevoluteJoint r)
    {
        r.LimitEnabled = _useLimits;
        if (_useLimits) r.SetLimits(MathF.Min(_limits.min, _limits.max) * Mathf.Deg2Rad, MathF.Max(_limits.min, _limits.max) * Mathf.Deg2Rad);
    }
}

/// <summary>
/// Holds an anchor on this body at <see cref="distance"/> from an anchor on the connected body (or a world
/// point). A distance below <see cref="PinDistance"/> pins the two points together, built as a hinge at
/// the point, because Aether's distance constraint lets go at such lengths.
/// </summary>
public sealed class DistanceJoint2D : Joint2D
{
    /// <summary>At or below this length the joint is a pin.</summary>
    public const float PinDistance = 0.01f;

    private bool _autoDistance = true;
    private float _distance = 1f;
    private bool _distanceConfigured;

    public DistanceJoint2D()
        : base(autoConfigureConnectedAnchor: false)
    {
    }

    /// <summary>When set, <see cref="distance"/> is taken from the anchors when the joint is made.</summary>
    public bool autoConfigureDistance
    {
        get => _autoDistance;
        set
        {
            _autoDistance = value;
            if (value) _distanceConfigured = false;
            Changed();
        }
    }

    public float distance
    {
        get
        {
            EnsureBuilt();
            return _distance;
        }
        set
        {
            _distance = Math.Max(0f, value);
            _autoDistance = false;
            _distanceConfigured = true;
            if (joint is DistanceJoint d && _distance > PinDistance) d.Length = _distance;
            else Changed();
        }
    }

    internal override Joint Create(Body a, Body b, Rigidbody2D? connected, Rigidbody2D own)
    {
        WorldAnchors(connected, own, out var worldA, out var worldB);
        if (_autoDistance && !_distanceConfigured)
        {
            _distance = Vector2.Distance(worldA, worldB);
            _distanceConfigured = true;
        }
        if (_distance <= PinDistance)
            return new RevoluteJoint(a, b, a.GetLocalPoint(A(worldB)), b.GetLocalPoint(A(worldA)), false);
        return new DistanceJoint(a, b, a.GetLocalPoint(A(worldB)), b.GetLocalPoint(A(worldA)), false)
        {
            Length = _distance,
            Frequency = 0f,
        };
    }
}
