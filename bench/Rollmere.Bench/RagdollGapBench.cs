using Rollmere.Engine;
using NVec2 = System.Numerics.Vector2;
using NVec3 = System.Numerics.Vector3;

namespace Rollmere.Bench;

/// <summary>
/// How far a pinned ragdoll's hinges gape under the solver settings: a six-part zombie (the step
/// benchmark's) pinned by one hand with a zero-distance joint, either to a hexagon turned at −1000°/s
/// or to the machine rolling down the hill under the pusher's torque. Not a timing: it prints the mean
/// and worst gap between the two anchors of every joint over every step.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Rollmere.Bench -- gaps [vel/pos ...]</c>, e.g. <c>gaps 8/3 20/10</c>.
/// </remarks>
internal static class RagdollGapBench
{
    public const int Steps = 400;

    public enum Scene
    {
        /// <summary>A hexagon held in the air and turned at exactly −1000°/s.</summary>
        Spinning,

        /// <summary>The machine on the hill, driven by −1500 while it spins slower than −1000°/s.</summary>
        Rolling,
    }

    public readonly record struct Gaps(float mean, float worst, float worstLate, float spin);

    /// <summary>Solver settings, written "vel/pos" or "vel/pos x sub-steps" ("20/10x2").</summary>
    public readonly record struct Settings(int vel, int pos, int sub)
    {
        public override string ToString() => sub == 1 ? $"{vel}/{pos}" : $"{vel}/{pos} × {sub}";

        public static bool TryParse(string text, out Settings s)
        {
            s = default;
            int sub = 1;
            int x = text.IndexOf('x');
            if (x >= 0)
            {
                if (!int.TryParse(text[(x + 1)..], out sub)) return false;
                text = text[..x];
            }
            var parts = text.Split('/');
            if (parts.Length != 2 || !int.TryParse(parts[0], out int v) || !int.TryParse(parts[1], out int p)) return false;
            s = new Settings(v, p, sub);
            return true;
        }

        public void Apply()
        {
            Physics2D.velocityIterations = vel;
            Physics2D.positionIterations = pos;
            Physics2D.subSteps = sub;
        }
    }

    public static void Run(string[] args)
    {
        var settings = new List<Settings>();
        foreach (var a in args)
            if (Settings.TryParse(a, out var s)) settings.Add(s);
        if (settings.Count == 0) settings.AddRange(new Settings[] { new(8, 3, 1), new(10, 5, 1), new(20, 10, 1), new(30, 10, 1), new(50, 20, 1) });
        Console.WriteLine($"| velocity/position iterations × sub-steps | scene | mean gap | worst gap | worst after 0.5 s | machine spin (deg/s) |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        foreach (var set in settings)
        {
            foreach (var scene in new[] { Scene.Spinning, Scene.Rolling })
            {
                var g = Measure(scene, set);
                Console.WriteLine($"| {set} | {scene} | {g.mean:0.000} | {g.worst:0.000} | {g.worstLate:0.000} | {g.spin:0} |");
            }
        }
    }

    /// <summary>Trials per scene: the zombie hangs from each of the hexagon's six corners in turn.</summary>
    public const int Trials = 6;

    /// <summary>Mean over every joint, step and trial; worst of them all.</summary>
    public static Gaps Measure(Scene scene, Settings settings)
    {
        double mean = 0;
        float worst = 0, late = 0, spin = 0;
        for (int t = 0; t < Trials; t++)
        {
            var g = Trial(scene, settings, t);
            mean += g.mean / Trials;
            worst = MathF.Max(worst, g.worst);
            late = MathF.Max(late, g.worstLate);
            spin = MathF.Min(spin, g.spin);
        }
        return new Gaps((float)mean, worst, late, spin);
    }

    private static Gaps Trial(Scene scene, Settings settings, int cornerIndex)
    {
        AppRuntime.Reset();
        settings.Apply();
        LayerMask.SetName(PhysicsBenchScene.ZombieLayer, "Zombies");

        NVec2 hexAt;
        var machine = new GameObject("Machine") { tag = "Player" };
        if (scene == Scene.Spinning)
        {
            hexAt = new NVec2(0, 10);
        }
        else
        {
            var hill = new GameObject("Hill") { tag = "Hill" };
            hill.AddComponent<EdgeCollider2D>(e => e.points = PhysicsBenchScene.HillPoints());
            hexAt = PhysicsBenchScene.MachineStart;
        }
        machine.transform.position = new NVec3(hexAt, 0);
        machine.AddComponent<PolygonCollider2D>(p => p.points = PhysicsBenchScene.Hexagon());
        var hex = machine.AddComponent<Rigidbody2D>(r =>
        {
            if (scene == Scene.Spinning) r.bodyType = RigidbodyType2D.Kinematic;
        });

        // The zombie hangs from one of the hexagon's corners by its right hand (the bottom of its arm).
        float a = cornerIndex * MathF.PI / 3f;
        var corner = hexAt + new NVec2(MathF.Cos(a), MathF.Sin(a));
        var arm = Array.Find(PhysicsBenchScene.Limbs, l => l.name == "ArmR");
        var hand = arm.center - new NVec2(0, arm.size.Y * 0.5f);
        var feet = corner - hand;
        var joints = PhysicsBenchScene.BuildZombie(feet, out var parts);
        var armBody = parts["ArmR"];
        var pin = armBody.gameObject.AddComponent<DistanceJoint2D>(j =>
        {
            j.connectedBody = hex;
            j.anchor = XY(armBody.transform.InverseTransformPoint(new NVec3(corner, 0)));
            j.autoConfigureConnectedAnchor = true;
            j.autoConfigureDistance = false;
            j.distance = 0f;
        });
        joints.Add(pin);
        PhysicsWorld.FlushPending();

        double sum = 0;
        int count = 0;
        float worst = 0, worstLate = 0, spin = 0;
        for (int i = 0; i < Steps; i++)
        {
            if (scene == Scene.Spinning) hex.angularVelocity = -1000f;
            else if (hex.angularVelocity > -1000f) hex.AddTorque(-1500f);
            PhysicsWorld.Step(Time.FixedStep);
            foreach (var j in joints)
            {
                float gap = Gap(j);
                sum += gap;
                count++;
                worst = MathF.Max(worst, gap);
                if (i >= 25) worstLate = MathF.Max(worstLate, gap);
            }
            spin = MathF.Min(spin, hex.angularVelocity);
        }
        return new Gaps((float)(sum / count), worst, worstLate, spin);
    }

    /// <summary>Distance between the joint's point on its own body and its point on the connected body.</summary>
    public static float Gap(Joint2D j)
    {
        var own = j.transform.TransformPoint(new NVec3(j.anchor, 0));
        var other = j.connectedBody!.transform.TransformPoint(new NVec3(j.connectedAnchor, 0));
        return NVec2.Distance(XY(own), XY(other));
    }

    private static NVec2 XY(NVec3 v) => new(v.X, v.Y);
}
