using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Rollmere.Engine;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using NVec2 = System.Numerics.Vector2;
using NVec3 = System.Numerics.Vector3;

namespace Rollmere.Bench;

/// <summary>Who is swept against what (continuous collision).</summary>
public enum SweepSetting
{
    /// <summary>Aether's default: every dynamic body is swept against the static ground.</summary>
    AllAgainstGround,

    /// <summary>Only the machine is swept, as a bullet.</summary>
    MachineOnly,

    /// <summary>Nothing in the scene is swept (the game's setting: only shells and rockets are, and none are here).</summary>
    None,
}

/// <summary>
/// One physics step of a game-like scene (an edge-chain hill 2,000 units long with bumps, a hexagon
/// driven by torque and N ragdoll zombies of 6 boxes and 5 motorised hinges), through our layer and
/// the same world built and stepped directly in Aether. The ratio column is our cost over Aether's.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortConfig))]
public class PhysicsStepBenchmark
{
    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig()
        {
            // Each measured invocation replays the same 5 seconds from a freshly built scene.
            AddJob(Job.ShortRun.WithId("Replay").WithInvocationCount(1).WithUnrollFactor(1).WithIterationCount(7).WithWarmupCount(2));
            SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithRatioStyle(BenchmarkDotNet.Columns.RatioStyle.Value);
        }
    }

    [Params(50, 200, 800)]
    public int N;

    [Params(SweepSetting.AllAgainstGround, SweepSetting.MachineOnly, SweepSetting.None)]
    public SweepSetting Sweep;

    /// <summary>Steps per measured run (5 s of game time); the table shows the cost of one.</summary>
    public const int Steps = 250;

    private const int SettleSteps = 50;

    private Rigidbody2D _hex = null!;
    private AWorld _raw = null!;
    private Body _rawHex = null!;

    [IterationSetup(Target = nameof(OurLayer))]
    public void SetupLayer()
    {
        AppRuntime.Reset();
        Physics2D.sweepAllAgainstStatic = Sweep == SweepSetting.AllAgainstGround;
        _hex = PhysicsBenchScene.BuildWithLayer(N, Sweep == SweepSetting.MachineOnly);
        for (int i = 0; i < SettleSteps; i++) LayerStep();
        GC.Collect();
    }

    [IterationSetup(Target = nameof(RawAether))]
    public void SetupRaw()
    {
        AppRuntime.Reset();
        (_raw, _rawHex) = PhysicsBenchScene.BuildRaw(N, Sweep);
        for (int i = 0; i < SettleSteps; i++) RawStep();
        GC.Collect();
    }

    [GlobalCleanup(Target = nameof(OurLayer))]
    public void ReportLayer() => Console.WriteLine($"// layer: {PhysicsBenchScene.CountBelowHill(PhysicsWorld.world)} bodies below the hill, machine at x = {_hex.position.X:0.0}");

    [GlobalCleanup(Target = nameof(RawAether))]
    public void ReportRaw() => Console.WriteLine($"// raw: {PhysicsBenchScene.CountBelowHill(_raw)} bodies below the hill, machine at x = {_rawHex.Position.X:0.0}");

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawAether()
    {
        for (int i = 0; i < Steps; i++) RawStep();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void OurLayer()
    {
        for (int i = 0; i < Steps; i++) LayerStep();
    }

    private void RawStep() => PhysicsBenchScene.DrivenRawStep(_raw, _rawHex);

    private void LayerStep() => PhysicsBenchScene.DrivenLayerStep(_hex);
}

/// <summary>Hears every contact message of its object and reads what the game's handlers read.</summary>
internal sealed class CrowdListener : Behaviour
{
    public static float sink;

    protected internal override void OnCollisionEnter2D(Collision2D c) => Read(c);

    protected internal override void OnCollisionStay2D(Collision2D c) => Read(c);

    protected internal override void OnCollisionExit2D(Collision2D c) => sink += c.collider.gameObject.layer;

    private static void Read(Collision2D c) => sink += c.relativeVelocity.LengthSquared() + c.GetContact(0).point.X + c.gameObject.layer;
}

/// <summary>The benchmark scene, built once through our components and once straight in Aether.</summary>
internal static class PhysicsBenchScene
{
    public const float HillLength = 2000f;
    public const int ZombieLayer = 8;

    public static float HillY(float x) => -0.25f * x + 0.6f * MathF.Sin(x * 0.7f) + 0.25f * MathF.Sin(x * 2.3f);

    public static NVec2[] HillPoints()
    {
        var pts = new NVec2[(int)HillLength + 1];
        for (int i = 0; i < pts.Length; i++) pts[i] = new NVec2(i, HillY(i));
        return pts;
    }

    public static NVec2[] Hexagon()
    {
        var pts = new NVec2[6];
        for (int i = 0; i < 6; i++) pts[i] = new NVec2(MathF.Cos(i * MathF.PI / 3f), MathF.Sin(i * MathF.PI / 3f));
        return pts;
    }

    /// <summary>Part of a zombie: centre relative to the zombie's feet, size, and hinge point relative to the feet.</summary>
    public readonly record struct Part(string name, NVec2 center, NVec2 size, NVec2 hinge);

    public static readonly Part Torso = new("Torso", new NVec2(0, 1.0f), new NVec2(0.5f, 0.8f), default);

    public static readonly Part[] Limbs =
    {
        new("Head", new NVec2(0, 1.62f), new NVec2(0.4f, 0.4f), new NVec2(0, 1.42f)),
        new("ArmL", new NVec2(-0.35f, 1.1f), new NVec2(0.15f, 0.5f), new NVec2(-0.3f, 1.35f)),
        new("ArmR", new NVec2(0.35f, 1.1f), new NVec2(0.15f, 0.5f), new NVec2(0.3f, 1.35f)),
        new("LegL", new NVec2(-0.13f, 0.3f), new NVec2(0.18f, 0.6f), new NVec2(-0.13f, 0.6f)),
        new("LegR", new NVec2(0.13f, 0.3f), new NVec2(0.18f, 0.6f), new NVec2(0.13f, 0.6f)),
    };

    public const float MotorTorque = 20f;

    /// <summary>Where a crowd stands: shoulder to shoulder ahead of the machine, so they touch each other and it ploughs in.</summary>
    public static NVec2 CrowdFeet(int i)
    {
        float x = 9f + i * CrowdSpacing;
        return new NVec2(x, HillY(x) + 0.9f);
    }

    /// <summary>Closer than a zombie is wide (arms out, 0.85): neighbours' arms and legs overlap and push.</summary>
    public const float CrowdSpacing = 0.7f;

    public static NVec2 ZombieFeet(int i, int n)
    {
        float x = 20f + i * (HillLength - 60f) / n;
        return new NVec2(x, HillY(x) + 0.9f);
    }

    public static NVec2 MachineStart => new(5f, HillY(5f) + 1.9f);

    public static Rigidbody2D BuildWithLayer(int zombies, bool machineContinuous, bool neverSleep = false, bool crowd = false)
    {
        LayerMask.SetName(ZombieLayer, "Zombies");
        var hill = new GameObject("Hill") { tag = "Hill" };
        hill.AddComponent<EdgeCollider2D>(e => e.points = HillPoints());

        var machine = new GameObject("Machine") { tag = "Player" };
        machine.transform.position = new NVec3(MachineStart, 0);
        machine.AddComponent<PolygonCollider2D>(p => p.points = Hexagon());
        var hex = machine.AddComponent<Rigidbody2D>(r =>
        {
            if (machineContinuous) r.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        });

        if (crowd) machine.AddComponent<CrowdListener>();
        for (int z = 0; z < zombies; z++)
        {
            BuildZombie(crowd ? CrowdFeet(z) : ZombieFeet(z, zombies), out var parts);
            if (neverSleep)
                foreach (var rb in parts.Values) rb.sleepMode = RigidbodySleepMode2D.NeverSleep;
            // Every part hears its touches, as the game's zombies, weapons and machine do.
            if (crowd)
                foreach (var rb in parts.Values) rb.gameObject.AddComponent<CrowdListener>();
        }
        PhysicsWorld.FlushPending();
        return hex;
    }

    /// <summary>One ragdoll zombie standing on <paramref name="feet"/>; returns its hinges and gives its parts' bodies by name.</summary>
    public static List<Joint2D> BuildZombie(NVec2 feet, out Dictionary<string, Rigidbody2D> parts)
    {
        var joints = new List<Joint2D>(Limbs.Length);
        parts = new Dictionary<string, Rigidbody2D>();
        var root = new GameObject("Zombie") { tag = "Zombie", layer = ZombieLayer };
        root.transform.position = new NVec3(feet + Torso.center, 0);
        root.AddComponent<BoxCollider2D>(b => b.size = Torso.size);
        var torso = root.AddComponent<Rigidbody2D>();
        parts[Torso.name] = torso;
        foreach (var part in Limbs)
        {
            var go = new GameObject(part.name, root.transform) { tag = "Zombie", layer = ZombieLayer };
            go.transform.position = new NVec3(feet + part.center, 0);
            go.AddComponent<BoxCollider2D>(b => b.size = part.size);
            parts[part.name] = go.AddComponent<Rigidbody2D>();
            var local = go.transform.InverseTransformPoint(new NVec3(feet + part.hinge, 0));
            joints.Add(go.AddComponent<HingeJoint2D>(h =>
            {
                h.connectedBody = torso;
                h.anchor = new NVec2(local.X, local.Y);
                h.useMotor = true;
                h.motor = new JointMotor2D(0f, MotorTorque);
            }));
        }
        return joints;
    }

    public static (AWorld world, Body hex) BuildRaw(int zombies, SweepSetting sweep, bool neverSleep = false, bool crowd = false)
    {
        var world = new AWorld(new AVec(0, -9.81f));
        var ground = world.CreateBody(AVec.Zero, 0, BodyType.Static);
        var hillPts = new Vertices();
        foreach (var p in HillPoints()) hillPts.Add(new AVec(p.X, p.Y));
        Dress(ground.CreateFixture(new ChainShape(hillPts, false)), 0);
        ground.IgnoreCCD = sweep != SweepSetting.AllAgainstGround;

        var start = MachineStart;
        var hex = world.CreateBody(new AVec(start.X, start.Y), 0, BodyType.Dynamic);
        var hexPts = new Vertices();
        foreach (var p in Hexagon()) hexPts.Add(new AVec(p.X, p.Y));
        Dress(hex.CreateFixture(new PolygonShape(hexPts, 1f)), 0);
        hex.AngularDamping = 0.05f;
        hex.IsBullet = sweep == SweepSetting.MachineOnly;
        hex.IgnoreCCD = sweep != SweepSetting.MachineOnly;

        for (int z = 0; z < zombies; z++)
        {
            var feet = crowd ? CrowdFeet(z) : ZombieFeet(z, zombies);
            var torso = RawBox(world, feet, Torso);
            torso.SleepingAllowed = !neverSleep;
            foreach (var part in Limbs)
            {
                var limb = RawBox(world, feet, part);
                limb.SleepingAllowed = !neverSleep;
                var h = feet + part.hinge;
                var joint = new RevoluteJoint(torso, limb, torso.GetLocalPoint(new AVec(h.X, h.Y)), limb.GetLocalPoint(new AVec(h.X, h.Y)), false)
                {
                    ReferenceAngle = 0f,
                    MotorEnabled = true,
                    MotorSpeed = 0f,
                    MaxMotorTorque = MotorTorque,
                };
                world.Add(joint);
            }
        }
        return (world, hex);
    }

    /// <summary>The torque that drives the machine until it turns at 1,000 degrees a second.</summary>
    public const float DriveTorque = -1500f;

    /// <summary>One step of the layer-built scene with the machine driven.</summary>
    public static void DrivenLayerStep(Rigidbody2D hex)
    {
        if (hex.angularVelocity > -1000f) hex.AddTorque(DriveTorque);
        PhysicsWorld.Step(Time.FixedStep);
    }

    /// <summary>One step of the raw-built scene with the machine driven as <see cref="DrivenLayerStep"/> drives it.</summary>
    public static void DrivenRawStep(AWorld world, Body hex)
    {
        if (hex.AngularVelocity * Mathf.Rad2Deg > -1000f) hex.ApplyTorque(DriveTorque);
        RawStep(world);
    }

    /// <summary>One raw Aether step with the solver settings our layer uses now, forces cleared after it.</summary>
    public static void RawStep(AWorld world)
    {
        var iterations = new SolverIterations
        {
            VelocityIterations = Physics2D.velocityIterations,
            PositionIterations = Physics2D.positionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        int parts = Physics2D.subSteps;
        if (parts == 1)
        {
            world.Step(Time.FixedStep, ref iterations);
            return;
        }
        iterations.AutoClearForces = false;
        for (int i = 0; i < parts; i++)
        {
            if (i == parts - 1) iterations.AutoClearForces = true;
            world.Step(Time.FixedStep / parts, ref iterations);
        }
    }

    private static Body RawBox(AWorld world, NVec2 feet, Part part)
    {
        var c = feet + part.center;
        var b = world.CreateBody(new AVec(c.X, c.Y), 0, BodyType.Dynamic);
        var h = part.size * 0.5f;
        var v = new Vertices(4) { new AVec(-h.X, -h.Y), new AVec(h.X, -h.Y), new AVec(h.X, h.Y), new AVec(-h.X, h.Y) };
        Dress(b.CreateFixture(new PolygonShape(v, 1f)), ZombieLayer);
        b.AngularDamping = 0.05f;
        b.IgnoreCCD = true;
        return b;
    }

    private static void Dress(Fixture f, int layer)
    {
        f.Friction = 0.4f;
        f.Restitution = 0f;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)~0;
    }

    /// <summary>Dynamic bodies that ended up more than a unit under the hill (tunnelled through it).</summary>
    public static int CountBelowHill(AWorld world)
    {
        int n = 0;
        foreach (var b in world.BodyList)
        {
            if (b.BodyType != BodyType.Dynamic) continue;
            var p = b.Position;
            if (p.X >= 0 && p.X <= HillLength && p.Y < HillY(p.X) - 1f) n++;
        }
        return n;
    }
}
