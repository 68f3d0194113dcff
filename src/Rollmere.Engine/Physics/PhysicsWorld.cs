using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Rollmere.Engine;

/// <summary>A physics component whose Aether objects follow its fields; <see cref="Sync"/> makes them match.</summary>
internal interface IPhysicsSync
{
    bool syncQueued { get; set; }

    void Sync();
}

/// <summary>
/// The Aether world behind the scene's bodies. Each fixed step: pending structural changes, poses moved
/// by code, the Aether step, poses written back to transforms, then the contact and trigger messages.
/// Each body's poses before and after the step are kept for drawing between steps (see <see cref="Interpolation"/>).
/// Aether is locked during its step, and we treat our own message phase as locked too, so structural
/// changes made by game code there are queued and applied right after it.
/// </summary>
internal static class PhysicsWorld
{
    internal static AWorld world = null!;
    private static Body? _ground;

    /// <summary>Bodies with an Aether body, kept parents before children so write-back never undoes a child.</summary>
    internal static readonly List<Rigidbody2D> bodies = new();
    private static bool _bodyOrderDirty;

    /// <summary>Colliders that own a static body of their own (no Rigidbody2D above them).</summary>
    internal static readonly List<Collider2D> hosted = new();

    /// <summary>Colliders on a child object of their body, whose offset from the body can be changed by code.</summary>
    internal static readonly List<Collider2D> compound = new();

    /// <summary>Every collider that currently has fixtures, for layer matrix changes.</summary>
    internal static readonly HashSet<Collider2D> inWorld = new();

    internal static readonly List<Rigidbody2D> gravityScaled = new();
    internal static readonly List<BoxCollider> boxes3D = new();

    private static readonly List<IPhysicsSync> _pending = new();
    private static readonly List<IPhysicsSync> _draining = new();
    internal static readonly List<Joint2D> waitingJoints = new();

    /// <summary>True during the Aether step and while contact messages are sent.</summary>
    internal static bool locked;

    private static readonly Dictionary<long, ContactPair> _pairs = new();
    private static readonly List<ContactPair> _live = new();
    private static readonly List<ContactPair> _ended = new();
    private static readonly Stack<ContactPair> _pairPool = new();

    /// <summary>Pairs whose contacts Aether dropped for a body type switch, waiting for it to find them again.</summary>
    private static readonly List<ContactPair> _held = new();

    /// <summary>Set while a body switches type: Aether drops and later re-creates its contacts, which is no separation.</summary>
    internal static bool holdEnds;

    /// <summary>Steps a held pair waits for its contacts to come back (Aether finds them within two).</summary>
    private const int HoldSteps = 2;

    private static readonly BeginContactDelegate BeginCallback = OnBeginContact;
    private static readonly EndContactDelegate EndCallback = OnEndContact;

    internal static long stepCount;

    /// <summary>The solver settings every step uses (see <see cref="Physics2D.velocityIterations"/>).</summary>
    internal static SolverIterations iterations;

    /// <summary>Aether steps per fixed step (see <see cref="Physics2D.subSteps"/>).</summary>
    internal static int subSteps = 1;

    static PhysicsWorld() => Reset();

    // A crowded level holds about 1,800 bodies, 4,000 contacts and 600 joints (the soak's largest).
    private const int ReservedBodies = 2048, ReservedContacts = 4096, ReservedJoints = 1024, ReservedPairs = 2048;

    // ---- lifecycle ----

    internal static void Reset()
    {
        locked = false;
        bodies.Clear();
        hosted.Clear();
        compound.Clear();
        inWorld.Clear();
        gravityScaled.Clear();
        boxes3D.Clear();
        _pending.Clear();
        waitingJoints.Clear();
        // Keep the pair objects for the next run; they hold no references once released.
        foreach (var p in _pairs.Values)
        {
            p.a.pairs.Clear();
            p.b.pairs.Clear();
            Release(p);
        }
        for (int i = 0; i < _ended.Count; i++) Release(_ended[i]);
        _pairs.Clear();
        _held.Clear();
        holdEnds = false;
        _going.Clear();
        _sendDepth = 0;
        _current = SharedCollision;
        _live.Clear();
        _ended.Clear();
        // A crowd's touches begin and end by the hundred each step: the pairs and their lists are there from the start.
        while (_pairPool.Count < ReservedPairs) _pairPool.Push(new ContactPair());
        _pairs.EnsureCapacity(ReservedPairs);
        _live.EnsureCapacity(ReservedPairs);
        _ended.EnsureCapacity(ReservedPairs / 4);
        stepCount = 0;
        Physics2D.ResetSettings();
        NewWorld(ToAether(Physics2D.DefaultGravity));
    }

    /// <summary>After a scene's objects are gone: forget messages nobody is left to hear.</summary>
    internal static void SceneUnloaded()
    {
        for (int i = _ended.Count - 1; i >= 0; i--)
        {
            var p = _ended[i];
            // A survivor (kept across the load) still hears that its partner is gone.
            if (!p.a.IsDestroyed || !p.b.IsDestroyed) continue;
            _ended.RemoveAt(i);
            Release(p);
        }
        // Removals queued by the unload happen now, before the new scene's objects are added.
        FlushPending();
        // Aether keeps what its last steps touched in its buffers (the island, the solver's stack, the tree's free
        // nodes), and each such body holds its whole scene: over a long session old scenes pile up. A world left
        // empty by the unload is replaced, so nothing of the scene before stays reachable.
        if (world.BodyList.Count == (_ground is null ? 0 : 1) && world.JointList.Count == 0) NewWorld(world.Gravity);
    }

    private static void NewWorld(AVec gravity)
    {
        world = new AWorld(new FiniteBroadPhase()) { Gravity = gravity };
        // Aether grows its island buffers when first needed, mid-play; room for a busy level up front.
        world.Island.Reset(ReservedBodies, ReservedContacts, ReservedJoints, world.ContactManager);
        world.ContactManager.BeginContact = BeginCallback;
        world.ContactManager.EndContact = EndCallback;
        _ground = null;
    }

    /// <summary>A static body at the origin that joints "to the world" hang on.</summary>
    internal static Body Ground
    {
        get
        {
            _ground ??= world.CreateBody(AVec.Zero, 0f, BodyType.Static);
            return _ground;
        }
    }

    /// <summary>Applies a component's changes now, or right after the step/message phase if the world is locked.</summary>
    internal static void RequestSync(IPhysicsSync c)
    {
        if (locked)
        {
            Queue(c);
            return;
        }
        c.Sync();
    }

    /// <summary>Applies a component's changes at the next safe point (before the next step at the latest).</summary>
    internal static void Queue(IPhysicsSync c)
    {
        if (c.syncQueued) return;
        c.syncQueued = true;
        _pending.Add(c);
    }

    internal static void FlushPending()
    {
        if (locked) return;
        // Syncing can queue more (a body claiming its colliders); loop until quiet.
        int guard = 0;
        while (_pending.Count > 0 && guard++ < 16)
        {
            _draining.Clear();
            _draining.AddRange(_pending);
            _pending.Clear();
            for (int i = 0; i < _draining.Count; i++)
            {
                var c = _draining[i];
                c.syncQueued = false;
                try
                {
                    c.Sync();
                }
                catch (Exception e)
                {
                    Log.Exception(e, c as EngineObject);
                }
            }
        }
        _draining.Clear();
        RetryWaitingJoints();
    }

    internal static void RetryWaitingJoints()
    {
        if (locked || waitingJoints.Count == 0) return;
        for (int i = waitingJoints.Count - 1; i >= 0; i--)
        {
            if (i >= waitingJoints.Count) continue;
            var j = waitingJoints[i];
            j.Sync();
        }
    }

    internal static void BodyOrderChanged() => _bodyOrderDirty = true;

    private static bool _bodiesRemoved;

    /// <summary>Some body in the world is swept (continuous) this step.</summary>
    private static bool _anySwept;

    /// <summary>A body left for good; its entry is dropped at the next write-back (many go at once when a crowd is destroyed).</summary>
    internal static void BodyRemoved() => _bodiesRemoved = true;

    // ---- the step ----

    internal static void Step(float dt)
    {
        FlushPending();
        PullMovedTransforms(dt / Math.Max(1, subSteps));
        ApplyGravityScale();

        locked = true;
        try
        {
            // Aether's continuous pass walks every body and contact even when nothing is swept.
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = _anySwept || Physics2D.sweepAllAgainstStatic;
            if (subSteps <= 1)
            {
                world.Step(dt, ref iterations);
                MendNonFinite();
            }
            else
            {
                // Forces act over the whole step: clear them only after its last part.
                var parts = iterations;
                parts.AutoClearForces = false;
                float h = dt / subSteps;
                for (int i = 0; i < subSteps; i++)
                {
                    if (i == subSteps - 1) parts.AutoClearForces = true;
                    world.Step(h, ref parts);
                    MendNonFinite();
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
            locked = false;
        }
        stepCount++;
        WriteBackPoses();

        locked = true;
        try
        {
            Dispatch();
        }
        finally
        {
            locked = false;
        }
        FlushPending();
    }

    /// <summary>
    /// Bodies the solver left without a finite pose or velocity (a jammed tangle spun at Aether's limit can do it)
    /// go back to where the step found them, at rest. Left in, such a body spreads to all it touches or is joined
    /// to, overlaps everything in Aether's broadphase, and the continuous pass then sweeps each of those pairs to
    /// its iteration limit, step after step: the game stalls for good.
    /// </summary>
    private static void MendNonFinite()
    {
        int mended = 0;
        Rigidbody2D? first = null;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null || !b.Enabled || !b.Awake || b.BodyType == BodyType.Static || Finite(b)) continue;
            rb.PutBackAtRest();
            if (!rb.warnedNonFinite) first ??= rb;
            rb.warnedNonFinite = true;
            mended++;
        }
        // Statics do not move, but the solver writes its numbers back into those it met in the tangle, and the
        // hill is shared by everything: any that went bad go back to their objects' poses.
        if (mended > 0) PutStaticsBack();
        if (first is not null)
            Log.Warning($"physics: {mended} bodies (the first on '{first.gameObject.name}') came out of a step with no finite pose; put back at rest where it began");
    }

    private static void PutStaticsBack()
    {
        foreach (var b in world.BodyList)
        {
            if (b.BodyType != BodyType.Static || Finite(b)) continue;
            var t = b.Tag is Rigidbody2D rb ? rb.transform : b.FixtureList.Count > 0 && b.FixtureList[0].Tag is Collider2D c ? c.transform : null;
            var p = t is null ? AVec.Zero : new AVec(t.position.X, t.position.Y);
            float a = t is null ? 0f : t.rotation * Mathf.Deg2Rad;
            // Aether keeps a static body's velocity unchangeable; a type switch clears it (and its contacts, found again).
            holdEnds = true;
            try
            {
                b.BodyType = BodyType.Kinematic;
                b.SetTransform(p, a);
                b.LinearVelocity = AVec.Zero;
                b.AngularVelocity = 0f;
                b.BodyType = BodyType.Static;
            }
            finally
            {
                holdEnds = false;
            }
        }
    }

    internal static bool Finite(Body b)
    {
        var p = b.Position;
        var v = b.LinearVelocity;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(b.Rotation)
            && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(b.AngularVelocity);
    }

    /// <summary>Transforms moved by code since we last wrote them move their bodies (a teleport).</summary>
    private static void PullMovedTransforms(float h)
    {
        bool swept = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            if (rb.poseVersion != rb.transform.poseVersion) rb.PullFromTransform();
            // The pose the step starts from (after any teleport), for drawing between steps.
            if (b.Enabled)
            {
                rb.RecordBeforeStep();
                swept |= rb.GateSweep(h);
            }
        }
        _anySwept = swept;
        for (int i = 0; i < hosted.Count; i++)
        {
            var c = hosted[i];
            if (c.poseVersion != c.transform.poseVersion) c.PullHostFromTransform();
        }
        for (int i = 0; i < compound.Count; i++)
        {
            var c = compound[i];
            if (c.poseVersion != c.transform.poseVersion) c.CheckCompoundPose();
        }
    }

    private static void ApplyGravityScale()
    {
        if (gravityScaled.Count == 0) return;
        var g = world.Gravity;
        for (int i = 0; i < gravityScaled.Count; i++)
        {
            var rb = gravityScaled[i];
            var b = rb.body;
            if (b is null || !b.Enabled || !b.Awake || b.BodyType != BodyType.Dynamic) continue;
            float k = (rb.gravityScale - 1f) * b.Mass;
            b.ApplyForce(new AVec(g.X * k, g.Y * k), b.WorldCenter);
        }
    }

    private static void WriteBackPoses()
    {
        if (_bodiesRemoved)
        {
            bodies.RemoveAll(static rb => rb.body is null);
            _bodiesRemoved = false;
        }
        if (_bodyOrderDirty)
        {
            for (int i = 0; i < bodies.Count; i++) bodies[i].RefreshDepth();
            bodies.Sort(static (x, y) => x.depth != y.depth ? x.depth.CompareTo(y.depth) : x.serial.CompareTo(y.serial));
            _bodyOrderDirty = false;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body;
            if (b is null) continue;
            var t = rb.transform;
            if (!b.Enabled)
            {
                rb.poseVersion = t.poseVersion;
                continue;
            }
            // An ancestor's write-back moved this transform too: put it back where its body is.
            if ((b.Awake && b.BodyType != BodyType.Static) || rb.poseVersion != t.poseVersion)
            {
                var p = b.Position;
                t.SetWorldPoseFromPhysics(new Vector2(p.X, p.Y), b.Rotation * Mathf.Rad2Deg);
            }
            rb.poseVersion = t.poseVersion;
            rb.RecordAfterStep();
        }
        for (int i = 0; i < compound.Count; i++) compound[i].poseVersion = compound[i].transform.poseVersion;
    }

    // ---- contacts ----

    internal sealed class ContactPair
    {
        public long key;
        public Collider2D a = null!;
        public Collider2D b = null!;
        public bool trigger;
        public bool entered;
        public readonly List<Contact> contacts = new(2);
        public int pointCount;
        public Vector2 p0, p1;

        /// <summary>From a towards b.</summary>
        public Vector2 normal;

        /// <summary>Velocity of b relative to a at the first point.</summary>
        public Vector2 relVel;

        /// <summary>The sides' bodies when the contact began (a removed collider forgets its own).</summary>
        public Rigidbody2D? rbA, rbB;

        /// <summary>Which messages each side's objects have handlers for (see <see cref="ContactListeners"/>).</summary>
        public int aHears, bHears;
        public int hearsVersion = -1;

        /// <summary>While held (see <see cref="_held"/>): the step by which its contacts must be back.</summary>
        public long heldUntil = -1;

        /// <summary>When it began, so pairs gathered from their colliders go out in the order they began.</summary>
        public long serial;

        /// <summary>Its Exit went out when one side left (see <see cref="EndTouchesUnder"/>); it only waits to be released.</summary>
        public bool exitSent;

        public int Hears()
        {
            if (hearsVersion != World.behaviourVersion)
            {
                hearsVersion = World.behaviourVersion;
                aHears = ContactListeners.Of(a, rbA);
                bHears = ContactListeners.Of(b, rbB);
            }
            return aHears | bHears;
        }
    }

    private static long _pairSerial;

    private static long Key(Collider2D x, Collider2D y) => ((long)x.id << 32) | (uint)y.id;

    private static bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb) return true;
        bool flip = ca.id > cb.id;
        var a = flip ? cb : ca;
        var b = flip ? ca : cb;
        long key = Key(a, b);
        if (!_pairs.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            p.key = key;
            p.a = a;
            p.b = b;
            p.entered = false;
            p.hearsVersion = -1;
            p.heldUntil = -1;
            p.exitSent = false;
            a.touching++;
            b.touching++;
            p.serial = _pairSerial++;
            a.pairs.Add(p);
            b.pairs.Add(p);
            p.rbA = a.attachedBody;
            p.rbB = b.attachedBody;
            p.trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            _pairs.Add(key, p);
            _live.Add(p);
            Snapshot(p, contact, flip);
        }
        p.contacts.Add(contact);
        p.heldUntil = -1;
        return true;
    }

    private static void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb) return;
        long key = ca.id > cb.id ? Key(cb, ca) : Key(ca, cb);
        if (!_pairs.TryGetValue(key, out var p)) return;
        p.contacts.Remove(contact);
        if (p.contacts.Count > 0) return;
        if (holdEnds && p.entered)
        {
            if (p.heldUntil < 0) _held.Add(p);
            p.heldUntil = stepCount + HoldSteps;
            return;
        }
        Unlist(p);
        _ended.Add(p);
    }

    /// <summary>Takes a pair out of the touching set (it may still wait in the lists to be heard and released).</summary>
    private static void Unlist(ContactPair p)
    {
        if (p.key < 0) return;
        _pairs.Remove(p.key);
        p.key = -1;
        p.a.touching--;
        p.b.touching--;
        p.a.pairs.Remove(p);
        p.b.pairs.Remove(p);
    }

    /// <summary>Copies the contact's points, normal and relative velocity, oriented from pair side a to side b.</summary>
    private static void Snapshot(ContactPair p, Contact contact, bool flip)
    {
        int n = contact.Manifold.PointCount;
        if (p.trigger || n == 0)
        {
            if (!p.trigger) return;
            p.pointCount = 0;
            return;
        }
        SurfacePoints(contact, out var normal, out var w0, out var w1);
        p.pointCount = n;
        p.p0 = ToNumerics(w0);
        p.p1 = n > 1 ? ToNumerics(w1) : p.p0;
        var nn = ToNumerics(normal);
        p.normal = flip ? -nn : nn;
        var ba = contact.FixtureA.Body;
        var bb = contact.FixtureB.Body;
        var va = ba.GetLinearVelocityFromWorldPoint(w0);
        var vb = bb.GetLinearVelocityFromWorldPoint(w0);
        var rel = new Vector2(vb.X - va.X, vb.Y - va.Y);
        p.relVel = flip ? -rel : rel;
    }

    /// <summary>
    /// The contact points on the reference face (the surface the other shape was clipped against), and
    /// the normal from fixture A to B. Aether's world manifold gives midpoints inside the overlap instead.
    /// Polygon and edge skins are left out so the points lie on the drawn outline.
    /// </summary>
    private static void SurfacePoints(Contact contact, out AVec normal, out AVec w0, out AVec w1)
    {
        ref var m = ref contact.Manifold;
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        fa.Body.GetTransform(out ATransform xfA);
        fb.Body.GetTransform(out ATransform xfB);
        float ra = fa.Shape is CircleShape ? fa.Shape.Radius : 0f;
        float rb = fb.Shape is CircleShape ? fb.Shape.Radius : 0f;
        w0 = w1 = default;
        switch (m.Type)
        {
            case ManifoldType.Circles:
                {
                    var pa = ATransform.Multiply(ref m.LocalPoint, ref xfA);
                    var pb = ATransform.Multiply(m.Points[0].LocalPoint, ref xfB);
                    var d = pb - pa;
                    normal = d.LengthSquared() > 1e-12f ? d * (1f / d.Length()) : new AVec(1, 0);
                    w0 = w1 = pa + normal * ra;
                    return;
                }
            case ManifoldType.FaceA:
                FacePoints(ref m, ref xfA, ref xfB, ra, out normal, out w0, out w1);
                return;
            default:
                FacePoints(ref m, ref xfB, ref xfA, rb, out var nb, out w0, out w1);
                normal = -nb;
                return;
        }
    }

    /// <summary>
    /// The incident shape's clip points moved onto the reference face (pushed out by the reference
    /// shape's radius), and that face's normal in world space.
    /// </summary>
    private static void FacePoints(ref Manifold m, ref ATransform reference, ref ATransform incident, float radius, out AVec faceNormal, out AVec w0, out AVec w1)
    {
        faceNormal = Complex.Multiply(ref m.LocalNormal, ref reference.q);
        var plane = ATransform.Multiply(ref m.LocalPoint, ref reference);
        w0 = w1 = default;
        for (int i = 0; i < m.PointCount && i < 2; i++)
        {
            var clip = ATransform.Multiply(m.Points[i].LocalPoint, ref incident);
            var c = clip + faceNormal * (radius - Dot(clip - plane, faceNormal));
            if (i == 0) w0 = c;
            else w1 = c;
        }
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    private static void Release(ContactPair p)
    {
        p.contacts.Clear();
        p.a = null!;
        p.b = null!;
        p.rbA = p.rbB = null;
        _pairPool.Push(p);
    }

    /// <summary>True while two colliders touch (or overlap, for triggers).</summary>
    internal static bool AreTouching(Collider2D x, Collider2D y)
    {
        long key = x.id > y.id ? Key(y, x) : Key(x, y);
        return _pairs.ContainsKey(key);
    }

    // ---- messages ----

    private static readonly Collision2D SharedCollision = new();

    /// <summary>The collision being delivered; a message sent from inside another (a toucher leaving) gets its own.</summary>
    private static Collision2D _current = SharedCollision;
    private static readonly List<Collision2D> NestedCollisions = new();
    private static int _sendDepth;
    private static Collider2D? _triggerOther;

    private static readonly Action<Behaviour> SendEnter = static b => b.OnCollisionEnter2D(_current);
    private static readonly Action<Behaviour> SendStay = static b => b.OnCollisionStay2D(_current);
    private static readonly Action<Behaviour> SendExit = static b => b.OnCollisionExit2D(_current);
    private static readonly Action<Behaviour> SendTriggerEnter = static b => b.OnTriggerEnter2D(_triggerOther!);
    private static readonly Action<Behaviour> SendTriggerStay = static b => b.OnTriggerStay2D(_triggerOther!);
    private static readonly Action<Behaviour> SendTriggerExit = static b => b.OnTriggerExit2D(_triggerOther!);

    private const int Enter = 0, Stay = 1, Exit = 2;

    private static void Dispatch()
    {
        ReleaseHeld();

        // Live pairs: new ones enter, the others stay. A pair whose collider became (or stopped being)
        // a trigger while touching leaves as the old kind and enters as the new one.
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _live[i];
            if (p.key < 0) continue;
            bool trigger = p.a.isTrigger || p.b.isTrigger;
            if (!p.entered)
            {
                p.entered = true;
                p.trigger = trigger;
                // Points as the solver left the bodies (the begin-time ones lie inside the overlap);
                // the relative velocity stays the one from before the impact.
                var rel = p.relVel;
                Refresh(p);
                p.relVel = rel;
                Send(p, Enter);
                continue;
            }
            if (trigger != p.trigger)
            {
                Send(p, Exit);
                p.trigger = trigger;
                Send(p, Enter);
                continue;
            }
            // A held pair waits silently for its contacts.
            if (p.contacts.Count == 0) continue;
            // Most pairs (limbs on the ground) have nobody listening: skip them cheaply.
            if ((p.Hears() & ContactListeners.Bit(Stay, p.trigger)) == 0) continue;
            Refresh(p);
            Send(p, Stay);
        }

        // Ended pairs (ended during the step, or since the last step by removal, deactivation or destruction).
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            if (p.exitSent)
            {
                Release(p);
                continue;
            }
            if (!p.entered)
            {
                // Began and ended before anyone heard of it (a bounce within one step): still report both.
                p.entered = true;
                Send(p, Enter);
            }
            Send(p, Exit);
            Release(p);
        }
        _ended.Clear();
        _live.RemoveAll(static p => p.key < 0);
    }

    /// <summary>Held pairs whose contacts came back go on; those still without any by now have really ended.</summary>
    private static void ReleaseHeld()
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var p = _held[i];
            if (p.heldUntil >= 0 && (p.contacts.Count > 0 || p.key < 0)) p.heldUntil = -1;
            if (p.heldUntil >= 0 && stepCount < p.heldUntil) continue;
            _held.RemoveAt(i);
            if (p.heldUntil < 0) continue;
            p.heldUntil = -1;
            Unlist(p);
            _ended.Add(p);
        }
    }

    private static void Refresh(ContactPair p)
    {
        if (p.trigger || p.contacts.Count == 0) return;
        var c = p.contacts[0];
        if (c.Manifold.PointCount > 0) Snapshot(p, c, c.FixtureA.Tag != p.a);
    }

    private static void Send(ContactPair p, int kind)
    {
        int bit = ContactListeners.Bit(kind, p.trigger);
        if ((p.Hears() & bit) == 0) return;
        var outer = _current;
        var outerOther = _triggerOther;
        if (_sendDepth > 0)
        {
            while (NestedCollisions.Count < _sendDepth) NestedCollisions.Add(new Collision2D());
            _current = NestedCollisions[_sendDepth - 1];
        }
        _sendDepth++;
        try
        {
            if (p.trigger)
            {
                _triggerOther = p.b;
                if (p.aHears != 0) Deliver(p.a, p.rbA, kind, true);
                _triggerOther = p.a;
                if (p.bHears != 0) Deliver(p.b, p.rbB, kind, true);
                return;
            }
            if (p.aHears != 0)
            {
                _current.Fill(p.a, p.b, p.rbA, p.rbB, p, -1f);
                Deliver(p.a, p.rbA, kind, false);
            }
            if (p.bHears != 0)
            {
                _current.Fill(p.b, p.a, p.rbB, p.rbA, p, 1f);
                Deliver(p.b, p.rbB, kind, false);
            }
        }
        finally
        {
            _current.Clear();
            _sendDepth--;
            _current = outer;
            _triggerOther = outerOther;
        }
    }

    private static void Deliver(Collider2D self, Rigidbody2D? rb, int kind, bool trigger)
    {
        var go = self.gameObject;
        if (go is null) return;
        var action = trigger
            ? (kind == Enter ? SendTriggerEnter : kind == Stay ? SendTriggerStay : SendTriggerExit)
            : (kind == Enter ? SendEnter : kind == Stay ? SendStay : SendExit);
        DeliverTo(go, action, kind == Exit);
        if (rb is not null && rb.gameObject != go) DeliverTo(rb.gameObject, action, kind == Exit);
    }

    private static void DeliverTo(GameObject go, Action<Behaviour> action, bool exit)
    {
        if (go.IsDestroyed) return;
        var comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            // A doomed object still hears the Exits of its going, nothing else.
            if (comps[i] is Behaviour b && b.live && (exit || !World.IsDoomed(b))) World.Guard(b, action);
        }
    }

    // ---- a side goes away ----

    private static readonly List<Collider2D> _going = new();
    private static readonly List<Collider2D> _scratchColliders = new();

    /// <summary>
    /// The objects from <paramref name="go"/> down leave the world (destroyed, deactivated): their touches end
    /// now, and both sides hear their Exit while the going side's behaviours still run. Aether would only
    /// report the end once the bodies are gone, when nobody on the going side is left to hear it.
    /// </summary>
    internal static void EndTouchesUnder(GameObject go)
    {
        // A scene load takes everything at once: survivors hear of their partners at the next step, as Aether reports it.
        if (_pairs.Count == 0 || World.unloading) return;
        var found = _going.Count == 0 ? _going : new List<Collider2D>();
        _scratchColliders.Clear();
        go.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        for (int i = 0; i < _scratchColliders.Count; i++)
            if (_scratchColliders[i].touching > 0) found.Add(_scratchColliders[i]);
        _scratchColliders.Clear();
        EndTouches(found);
    }

    /// <summary>One collider leaves the world (disabled or destroyed): as <see cref="EndTouchesUnder"/>.</summary>
    internal static void EndTouchesOf(Collider2D c)
    {
        if (c.touching == 0 || World.unloading) return;
        var found = _going.Count == 0 ? _going : new List<Collider2D>();
        found.Add(c);
        EndTouches(found);
    }

    private static void EndTouches(List<Collider2D> going)
    {
        if (going.Count == 0) return;
        for (int i = 0; i < going.Count; i++) going[i].going = true;
        // Take the pairs out first: an Exit handler may switch off more objects, whose pass must not see these again.
        var ending = _endingLists.Count > 0 ? _endingLists.Pop() : new List<ContactPair>();
        // Each going collider knows its own pairs; a pair between two going ones is taken once.
        for (int i = 0; i < going.Count; i++)
        {
            var mine = going[i].pairs;
            for (int k = 0; k < mine.Count; k++)
            {
                var p = mine[k];
                if (p.a.going && p.b.going && p.a != going[i]) continue;
                ending.Add(p);
            }
        }
        // In the order they began, as the messages of a step go out.
        if (ending.Count > 1) ending.Sort(BySerial);
        for (int i = 0; i < ending.Count; i++)
        {
            Unlist(ending[i]);
            ending[i].heldUntil = -1;
        }
        // Touches that ended in the step but whose messages have not gone out yet are told now, too.
        int already = ending.Count;
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            // (Pairs already heard and released during this step's messages have no sides left.)
            if (!p.exitSent && p.a is not null && (p.a.going || p.b.going)) ending.Add(p);
        }
        for (int i = 0; i < going.Count; i++)
        {
            going[i].going = false;
            going[i].touchesCut = true;
        }
        going.Clear();
        for (int i = 0; i < ending.Count; i++)
        {
            var p = ending[i];
            if (p.exitSent) continue;
            p.exitSent = true;
            if (i < already)
            {
                // A pair nobody has heard of yet (it began in the step whose messages are going out) ends unheard.
                if (p.entered) Send(p, Exit);
                _ended.Add(p);
                continue;
            }
            if (!p.entered)
            {
                p.entered = true;
                Send(p, Enter);
            }
            Send(p, Exit);
        }
        ending.Clear();
        _endingLists.Push(ending);
    }

    private static readonly Stack<List<ContactPair>> _endingLists = new();
    private static readonly Comparison<ContactPair> BySerial = static (x, y) => x.serial.CompareTo(y.serial);

    /// <summary>Which contact messages a behaviour type handles, so pairs nobody listens to cost nothing.</summary>
    internal static class ContactListeners
    {
        private static readonly Dictionary<Type, int> Cache = new();

        private static readonly string[] Methods =
        {
            "OnCollisionEnter2D", "OnCollisionStay2D", "OnCollisionExit2D",
            "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D",
        };

        public static int Bit(int kind, bool trigger) => 1 << (kind + (trigger ? 3 : 0));

        public static int Of(Collider2D c, Rigidbody2D? rb)
        {
            var go = c.gameObject;
            int mask = OfObject(go);
            if (rb is not null && rb.gameObject != go) mask |= OfObject(rb.gameObject);
            return mask;
        }

        private static int OfObject(GameObject go)
        {
            int mask = 0;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) mask |= OfType(b.GetType());
            return mask;
        }

        private static int OfType(Type t)
        {
            if (Cache.TryGetValue(t, out int mask)) return mask;
            for (int i = 0; i < Methods.Length; i++)
            {
                var m = t.GetMethod(Methods[i], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                if (m is not null && m.DeclaringType != typeof(Behaviour)) mask |= 1 << i;
            }
            Cache[t] = mask;
            return mask;
        }
    }

    // ---- conversions ----

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);
}
