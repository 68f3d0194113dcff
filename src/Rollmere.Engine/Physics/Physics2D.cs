using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Rollmere.Engine;

/// <summary>What a 2D ray or circle cast hit. Converts to false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;

    /// <summary>World point on the hit collider's surface.</summary>
    public Vector2 point;

    /// <summary>Surface normal at <see cref="point"/>, facing the caster.</summary>
    public Vector2 normal;

    /// <summary>For a circle cast, the circle's centre when it touches; for a ray, the point.</summary>
    public Vector2 centroid;

    /// <summary>Distance travelled from the origin to the hit.</summary>
    public float distance;

    /// <summary>Distance as a fraction of the cast's length (0 to 1).</summary>
    public float fraction;

    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;

    public readonly Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>
/// The 2D physics settings and queries: gravity, the layer collision matrix (which layers' colliders
/// touch each other; the game sets it from data) and ray, circle and overlap queries.
/// </summary>
public static class Physics2D
{
    internal static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;

    /// <summary>Casts stop this far when given an infinite distance.</summary>
    public const float MaxCastDistance = 100000f;

    private static readonly int[] Masks = new int[32];

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool queriesHitTriggers = true;

    private static bool _sweepAll;

    /// <summary>
    /// Off (the default): only bodies set to <see cref="CollisionDetectionMode2D.Continuous"/> are swept
    /// (against everything). On, as Aether has it: every dynamic body is also swept against static
    /// colliders. That costs time and Aether's garbage while many bodies move on the ground, and Aether's
    /// sweep ignores joints, so a swept body pulls away from what it is pinned or hinged to.
    /// </summary>
    public static bool sweepAllAgainstStatic
    {
        get => _sweepAll;
        set
        {
            if (_sweepAll == value) return;
            _sweepAll = value;
            var hosted = PhysicsWorld.hosted;
            for (int i = 0; i < hosted.Count; i++) hosted[i].ApplyContinuous();
            var bodies = PhysicsWorld.bodies;
            for (int i = 0; i < bodies.Count; i++) bodies[i].ApplyContinuous();
        }
    }

    // The defaults are the cheapest measured that keep a ragdoll pinned by one hand to the machine
    // spinning at -1000 deg/s together (mean hinge gap under 0.05, worst under 0.2 units) and the ragdolls
    // of a 300-zombie fight whole (worst hinge gap under 0.5 on 8 seeds); Aether's own 8/3 in one part lets
    // its hinges gape by units. See bench/README.md for the figures and the cost.

    /// <summary>Solver velocity iterations per step until changed.</summary>
    public const int DefaultVelocityIterations = 15;

    /// <summary>Solver position iterations per step until changed.</summary>
    public const int DefaultPositionIterations = 8;

    /// <summary>Parts each step is solved in until changed.</summary>
    public const int DefaultSubSteps = 2;

    /// <summary>
    /// Velocity iterations of the solver in each step (at least 1). More keep hinges and pins of fast-spun
    /// bodies together and stacks steadier; each costs about one more pass over the awake contacts and joints.
    /// </summary>
    public static int velocityIterations
    {
        get => PhysicsWorld.iterations.VelocityIterations;
        set => PhysicsWorld.iterations.VelocityIterations = CheckIterations(value, nameof(velocityIterations));
    }

    /// <summary>Position iterations of the solver in each step (at least 1): how hard overlaps and joint gaps are pushed shut.</summary>
    public static int positionIterations
    {
        get => PhysicsWorld.iterations.PositionIterations;
        set => PhysicsWorld.iterations.PositionIterations = CheckIterations(value, nameof(positionIterations));
    }

    /// <summary>
    /// How many equal parts each physics step is solved in (at least 1). Contact messages and FixedUpdate
    /// still come once per step. Each part costs a whole Aether step.
    /// </summary>
    public static int subSteps
    {
        get => PhysicsWorld.subSteps;
        set => PhysicsWorld.subSteps = CheckIterations(value, nameof(subSteps));
    }

    private static int _ownGroups;

    /// <summary>
    /// A negative <see cref="Collider2D.collisionGroup"/> no other caller has had (they come round again
    /// after 32,768): give it to every collider of one thing whose parts must pass through each other.
    /// </summary>
    public static short NewOwnPartsGroup()
    {
        _ownGroups = _ownGroups % short.MaxValue + 1;
        return (short)-_ownGroups;
    }

    private static int CheckIterations(int value, string name)
    {
        if (value < 1) throw new ArgumentOutOfRangeException(name, value, "The solver needs at least one iteration.");
        return value;
    }

    internal static void ResetSettings()
    {
        Array.Fill(Masks, ~0);
        queriesHitTriggers = true;
        _sweepAll = false;
        _ownGroups = 0;
        PhysicsWorld.subSteps = DefaultSubSteps;
        PhysicsWorld.iterations = new SolverIterations
        {
            VelocityIterations = DefaultVelocityIterations,
            PositionIterations = DefaultPositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            // Forces (a continuous force acts for one step) are cleared after every step.
            AutoClearForces = true,
        };
    }

    public static Vector2 gravity
    {
        get => PhysicsWorld.ToNumerics(PhysicsWorld.world.Gravity);
        set => PhysicsWorld.world.Gravity = PhysicsWorld.ToAether(value);
    }

    // ---- layer matrix ----

    /// <summary>Stops (or restarts) collisions between two layers; it takes effect from the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore)
        {
            Masks[layer1] &= ~(1 << layer2);
            Masks[layer2] &= ~(1 << layer1);
        }
        else
        {
            Masks[layer1] |= 1 << layer2;
            Masks[layer2] |= 1 << layer1;
        }
        MatrixChanged();
    }

    public static void IgnoreLayerCollision(string layer1, string layer2, bool ignore = true)
        => IgnoreLayerCollision(NamedLayer(layer1), NamedLayer(layer2), ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (Masks[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a bit mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return Masks[layer];
    }

    /// <summary>Sets the layers that <paramref name="layer"/> collides with; the matrix stays symmetric.</summary>
    public static void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer);
        for (int other = 0; other < 32; other++)
        {
            bool on = (mask & (1 << other)) != 0;
            if (on)
            {
                Masks[layer] |= 1 << other;
                Masks[other] |= 1 << layer;
            }
            else
            {
                Masks[layer] &= ~(1 << other);
                Masks[other] &= ~(1 << layer);
            }
        }
        MatrixChanged();
    }

    private static void MatrixChanged()
    {
        foreach (var c in PhysicsWorld.inWorld) c.RefreshFilter();
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    private static int NamedLayer(string name)
    {
        int l = LayerMask.NameToLayer(name);
        if (l < 0) throw new ArgumentException($"No layer is named \"{name}\"; register it with LayerMask.SetName first.", nameof(name));
        return l;
    }

    // ---- ray casts ----

    private static int _mask;
    private static RaycastHit2D _best;
    private static List<RaycastHit2D>? _all;
    private static float _castLength;
    private static Vector2 _origin, _dir;
    private static readonly RayCastReportFixtureDelegate ClosestCallback = OnRayClosest;
    private static readonly RayCastReportFixtureDelegate AllCallback = OnRayAll;

    private static bool Accept(Fixture f, out Collider2D c)
    {
        c = null!;
        if (f.Tag is not Collider2D col || !col.live) return false;
        if ((_mask & (1 << col.gameObject.layer)) == 0) return false;
        if (col.isTrigger && !queriesHitTriggers) return false;
        c = col;
        return true;
    }

    private static float OnRayClosest(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f, out var c)) return -1f;
        _best = RayHit(c, point, normal, fraction);
        return fraction;
    }

    private static float OnRayAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f, out var c)) return -1f;
        _all!.Add(RayHit(c, point, normal, fraction));
        return 1f;
    }

    private static RaycastHit2D RayHit(Collider2D c, AVec point, AVec normal, float fraction)
    {
        var p = new Vector2(point.X, point.Y);
        return new RaycastHit2D
        {
            collider = c,
            point = p,
            centroid = p,
            normal = new Vector2(normal.X, normal.Y),
            fraction = fraction,
            distance = fraction * _castLength,
        };
    }

    private static bool PrepareCast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(distance) || distance < 0) return false;
        _origin = origin;
        _dir = direction / len;
        _castLength = MathF.Min(distance, MaxCastDistance);
        _mask = layerMask;
        return true;
    }

    /// <summary>The first collider along the ray. A ray starting inside a collider does not report that collider.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        _best = default;
        if (!PrepareCast(origin, direction, distance, layerMask) || _castLength <= 0) return default;
        var end = _origin + _dir * _castLength;
        PhysicsWorld.world.RayCast(ClosestCallback, PhysicsWorld.ToAether(_origin), PhysicsWorld.ToAether(end));
        var hit = _best;
        _best = default;
        return hit;
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
        => Raycast(start, end - start, Vector2.Distance(start, end), layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit2D>();
        RaycastAll(origin, direction, list, distance, layerMask);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with every collider along the ray, nearest first.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        if (!PrepareCast(origin, direction, distance, layerMask) || _castLength <= 0) return 0;
        _all = results;
        var end = _origin + _dir * _castLength;
        PhysicsWorld.world.RayCast(AllCallback, PhysicsWorld.ToAether(_origin), PhysicsWorld.ToAether(end));
        _all = null;
        results.Sort(static (a, b) => a.fraction.CompareTo(b.fraction));
        return results.Count;
    }

    // ---- circle queries ----

    private static readonly List<Fixture> Candidates = new();
    private static readonly QueryReportFixtureDelegate CollectCallback = OnCollect;
    private static readonly CircleShape Probe = new(1f, 0f);
    private static readonly TOIInput ToiInput = new();

    private static bool OnCollect(Fixture f)
    {
        if (Accept(f, out _)) Candidates.Add(f);
        return true;
    }

    private static void Collect(AVec min, AVec max)
    {
        Candidates.Clear();
        var box = new AABB(min, max);
        PhysicsWorld.world.QueryAABB(CollectCallback, ref box);
    }

    /// <summary>Closest points between the probe circle centred at <paramref name="center"/> and one child of a fixture.</summary>
    private static DistanceOutput Gap(Fixture f, int child, AVec center, bool useRadii)
    {
        f.Body.GetTransform(out ATransform xf);
        var input = new DistanceInput
        {
            ProxyA = new DistanceProxy(Probe, 0),
            ProxyB = new DistanceProxy(f.Shape, child),
            TransformA = new ATransform(center, 0f),
            TransformB = xf,
            UseRadii = useRadii,
        };
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return output;
    }

    /// <summary>Sweeps a circle along a direction and reports the first collider it touches.</summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!(radius > 0) || !PrepareCast(origin, direction, distance, layerMask)) return default;
        var start = PhysicsWorld.ToAether(_origin);
        var end = PhysicsWorld.ToAether(_origin + _dir * _castLength);
        Probe.Radius = radius;
        Collect(
            new AVec(MathF.Min(start.X, end.X) - radius, MathF.Min(start.Y, end.Y) - radius),
            new AVec(MathF.Max(start.X, end.X) + radius, MathF.Max(start.Y, end.Y) + radius));

        float bestT = float.MaxValue;
        Fixture? bestF = null;
        int bestChild = 0;
        for (int i = 0; i < Candidates.Count; i++)
        {
            var f = Candidates[i];
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                float t;
                if (Gap(f, child, start, true).Distance <= 10f * nkast.Aether.Physics2D.Settings.Epsilon) t = 0f;
                else if (_castLength <= 0) continue;
                else
                {
                    var b = f.Body;
                    ToiInput.ProxyA = new DistanceProxy(Probe, 0);
                    ToiInput.ProxyB = new DistanceProxy(f.Shape, child);
                    ToiInput.SweepA = new Sweep { LocalCenter = AVec.Zero, C0 = start, C = end, A0 = 0f, A = 0f, Alpha0 = 0f };
                    ToiInput.SweepB = new Sweep { LocalCenter = b.LocalCenter, C0 = b.WorldCenter, C = b.WorldCenter, A0 = b.Rotation, A = b.Rotation, Alpha0 = 0f };
                    ToiInput.TMax = 1f;
                    var input = ToiInput;
                    TimeOfImpact.CalculateTimeOfImpact(out TOIOutput output, ref input);
                    if (output.State != TOIOutputState.Touching) continue;
                    t = output.T;
                }
                if (t < bestT)
                {
                    bestT = t;
                    bestF = f;
                    bestChild = child;
                }
            }
        }
        Candidates.Clear();
        if (bestF is null) return default;

        var c = start + (end - start) * bestT;
        var gap = Gap(bestF, bestChild, c, false);
        var surface = new Vector2(gap.PointB.X, gap.PointB.Y);
        var centre = new Vector2(c.X, c.Y);
        var n = centre - surface;
        var normal = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : -_dir;
        return new RaycastHit2D
        {
            collider = (Collider2D)bestF.Tag,
            point = bestT == 0f && n.LengthSquared() <= 1e-12f ? centre : surface,
            normal = normal,
            centroid = centre,
            fraction = bestT,
            distance = bestT * _castLength,
        };
    }

    /// <summary>Every collider overlapping the circle (each once).</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        OverlapCircle(point, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with every collider overlapping the circle; returns how many.</summary>
    public static int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        _mask = layerMask;
        Probe.Radius = MathF.Max(radius, 1e-4f);
        Collect(new AVec(point.X - radius, point.Y - radius), new AVec(point.X + radius, point.Y + radius));
        var center = PhysicsWorld.ToAether(point);
        for (int i = 0; i < Candidates.Count; i++)
        {
            var f = Candidates[i];
            var c = (Collider2D)f.Tag;
            if (results.Contains(c)) continue;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (Gap(f, child, center, true).Distance > 10f * nkast.Aether.Physics2D.Settings.Epsilon) continue;
                results.Add(c);
                break;
            }
        }
        Candidates.Clear();
        return results.Count;
    }

    /// <summary>One collider overlapping the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = ScratchOverlap;
        OverlapCircle(point, radius, list, layerMask);
        var first = list.Count > 0 ? list[0] : null;
        list.Clear();
        return first;
    }

    private static readonly List<Collider2D> ScratchOverlap = new();

    /// <summary>A collider containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        _mask = layerMask;
        var p = PhysicsWorld.ToAether(point);
        Collect(p, p);
        Collider2D? found = null;
        for (int i = 0; i < Candidates.Count && found is null; i++)
            if (Candidates[i].TestPoint(ref p)) found = (Collider2D)Candidates[i].Tag;
        Candidates.Clear();
        return found;
    }
}
