/*
 * Checks the Aether assembly the tests are bound to against the package file whose path is stored
 * in this assembly's metadata, in two ways. One test reads both files as IL and counts the
 * Stopwatch calls in a named method. The other loads this test assembly a second time in its own
 * load context, where Aether resolves to the package file, runs the ragdoll simulation there by
 * reflection and compares its hash with the ordinary run. The simulation takes an int and returns
 * a ulong, so no Aether type has to cross between the two contexts.
 */
using System.Reflection;
using System.Runtime.Loader;
using Mono.Cecil;
using Mono.Cecil.Cil;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Rollmere.Engine.Tests.Physics;

/// <summary>The game runs on a copy of Aether rewritten at build time without its step stopwatch: the copy
/// must hold no stopwatch call in the stepping code and step exactly as the package's own file does.</summary>
public class AetherTrimTests
{
    /// <summary>
    /// Single throws unless exactly one metadata attribute carries this key, so a build that does
    /// not record the path fails the tests.
    /// </summary>
    private static string PackageDll => typeof(AetherTrimTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "AetherPackageDll").Value!;

    private static string ShippedDll => typeof(AWorld).Assembly.Location;

    [Theory]
    [InlineData("nkast.Aether.Physics2D.Dynamics.Island", "Solve")]
    [InlineData("nkast.Aether.Physics2D.Dynamics.World", "Step")]
    public void The_shipped_copy_steps_without_a_stopwatch_call(string type, string method)
    {
        // The package must show at least one call; otherwise a renamed method would give zero
        // matches in both files and the next check would pass without proving anything.
        Assert.True(StopwatchCalls(PackageDll, type, method) > 0, $"the package's {type}.{method} no longer times itself");
        Assert.Equal(0, StopwatchCalls(ShippedDll, type, method));
        Assert.NotEqual(File.ReadAllBytes(PackageDll), File.ReadAllBytes(ShippedDll));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1234)]
    public void The_shipped_copy_steps_a_seeded_ragdoll_pile_exactly_as_the_package_does(int seed)
    {
        var context = new PackageAetherContext(PackageDll);
        try
        {
            // The same file loaded in another context yields distinct Type objects, so the class
            // has to be found by name and called by reflection.
            var own = context.LoadFromAssemblyPath(typeof(AetherTrimTests).Assembly.Location);
            var run = own.GetType(typeof(RagdollPile).FullName!)!.GetMethod(nameof(RagdollPile.Run))!;
            // Proves that the second copy is bound to the package file. Had it fallen back to the
            // shared Aether, the hashes below would compare one assembly with itself.
            Assert.Equal(PackageDll, run.DeclaringType!.Assembly.GetReferencedAssemblies()
                .Select(n => context.LoadFromAssemblyName(n)).Single(a => a.GetName().Name == "Aether.Physics2D").Location);

            var withPackage = (ulong)run.Invoke(null, [seed])!;
            Assert.Equal(withPackage, RagdollPile.Run(seed));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Sums over the overloads of the given name. Property getters such as Elapsed count as calls,
    /// while a constructor call (newobj) does not.
    /// </summary>
    private static int StopwatchCalls(string dll, string type, string method)
    {
        // Cecil reads the file as data without loading it into the runtime, so two assemblies of
        // the same name can be examined in one process.
        using var module = ModuleDefinition.ReadModule(dll);
        return module.GetType(type).Methods.Where(m => m.Name == method && m.HasBody)
            .SelectMany(m => m.Body.Instructions)
            .Count(i => i.OpCode.Code is Code.Call or Code.Callvirt && i.Operand is MethodReference r
                && r.DeclaringType.FullName == "System.Diagnostics.Stopwatch");
    }

    /// <summary>Loads this test assembly a second time, bound to the package's Aether; everything else is shared.</summary>
    private sealed class PackageAetherContext(string aetherPath) : AssemblyLoadContext(isCollectible: true)
    {
        /// <summary>
        /// Returning null hands the name to the default context, which is what keeps the other
        /// assemblies shared.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            name.Name == "Aether.Physics2D" ? LoadFromAssemblyPath(aetherPath) : null;
    }
}

/// <summary>Hinged ragdolls dropped in a seeded heap on a floor, their motors driven, stepped with the game's
/// solver settings; the hash covers every body's pose and velocity bit for bit.</summary>
public static class RagdollPile
{
    /// <summary>
    /// One seeded generator feeds both the layout and the motors, so adding, removing or reordering
    /// a draw changes the whole run.
    /// </summary>
    public static ulong Run(int seed)
    {
        var random = new System.Random(seed);
        var world = new AWorld(new Vector2(0, -9.81f));
        var floor = world.CreateBody(Vector2.Zero, 0, BodyType.Static);
        floor.CreateFixture(new EdgeShape(new Vector2(-40, 0), new Vector2(40, -4)));
        var joints = new List<RevoluteJoint>();
        for (int z = 0; z < 24; z++)
        {
            // Dolls start 0.9 apart in height, from 1 up to 21.7, but each is about 1.85 tall, so
            // neighbours can overlap from the start and press on each other.
            var at = new Vector2((float)(random.NextDouble() * 10 - 5), 1 + z * 0.9f);
            var torso = Box(world, at, 0.5f, 0.8f, (float)random.NextDouble());
            foreach (var (dx, dy, w, h) in new[] { (0f, 0.65f, 0.4f, 0.4f), (-0.35f, 0.1f, 0.15f, 0.5f), (0.35f, 0.1f, 0.15f, 0.5f), (-0.15f, -0.7f, 0.18f, 0.6f), (0.15f, -0.7f, 0.18f, 0.6f) })
            {
                var limb = Box(world, at + new Vector2(dx, dy), w, h, 0);
                var hinge = at + new Vector2(dx, dy * 0.6f);
                // Both anchors come from the same world point, so the hinge starts closed even
                // though the torso is tilted by up to one radian and the limb is upright.
                var joint = new RevoluteJoint(torso, limb, torso.GetLocalPoint(hinge), limb.GetLocalPoint(hinge), false)
                { MotorEnabled = true, MaxMotorTorque = 20 };
                world.Add(joint);
                joints.Add(joint);
            }
        }

        var iterations = new SolverIterations
        {
            VelocityIterations = 20,
            PositionIterations = 10,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
        };
        for (int step = 0; step < 250; step++)
        {
            foreach (var j in joints) j.MotorSpeed = (float)(random.NextDouble() * 4 - 2);
            // Each pass makes two steps of 0.01 s, and forces are cleared only after the second.
            iterations.AutoClearForces = false;
            world.Step(0.01f, ref iterations);
            iterations.AutoClearForces = true;
            world.Step(0.01f, ref iterations);
        }

        // Raw float bits are mixed in body order and the product wraps on overflow, so a
        // difference in the last bit of one value normally changes the result.
        ulong hash = 14695981039346656037UL;
        foreach (var b in world.BodyList)
            foreach (var v in new[] { b.Position.X, b.Position.Y, b.Rotation, b.LinearVelocity.X, b.LinearVelocity.Y, b.AngularVelocity })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        return hash;
    }

    private static Body Box(AWorld world, Vector2 at, float w, float h, float angle)
    {
        var b = world.CreateBody(at, angle, BodyType.Dynamic);
        // CreateRectangle takes half extents, hence the halving. With density 1 the mass equals w
        // times h, 0.4 for a torso.
        b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(w / 2, h / 2), 1f)).Friction = 0.4f;
        return b;
    }
}
