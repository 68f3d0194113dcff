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

/// <summary>The game runs on a copy of Aether rewritten at build time: no step stopwatch, a rotation's sine and
/// cosine in single precision, a narrower broadphase margin. The copy must hold no stopwatch or double-precision
/// trig call where those were, and step exactly as the package's own file does with only the trig and the margin
/// changed (made here from the package, apart from the build's tool).</summary>
public class AetherTrimTests
{
    private static string PackageDll => typeof(AetherTrimTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "AetherPackageDll").Value!;

    private static string ShippedDll => typeof(AWorld).Assembly.Location;

    [Theory]
    [InlineData("nkast.Aether.Physics2D.Dynamics.Island", "Solve", "System.Diagnostics.Stopwatch")]
    [InlineData("nkast.Aether.Physics2D.Dynamics.World", "Step", "System.Diagnostics.Stopwatch")]
    [InlineData("nkast.Aether.Physics2D.Common.Complex", "FromAngle", "System.Math")]
    [InlineData("nkast.Aether.Physics2D.Common.Complex", "set_Phase", "System.Math")]
    public void The_shipped_copy_makes_no_call_the_rewrite_took_out(string type, string method, string callee)
    {
        Assert.True(CallsInto(PackageDll, type, method, callee) > 0, $"the package's {type}.{method} no longer calls {callee}");
        Assert.Equal(0, CallsInto(ShippedDll, type, method, callee));
        Assert.NotEqual(File.ReadAllBytes(PackageDll), File.ReadAllBytes(ShippedDll));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-7f)]
    [InlineData(0.5f)]
    [InlineData(-2.25f)]
    [InlineData(3.1415927f)]
    [InlineData(1000f)]
    public void The_shipped_copy_turns_an_angle_in_single_precision(float angle)
    {
        var q = Complex.FromAngle(angle);
        Assert.Equal(angle == 0f ? 1f : MathF.Cos(angle), q.R);
        Assert.Equal(angle == 0f ? 0f : MathF.Sin(angle), q.i);
        var p = Complex.One;
        p.Phase = angle;
        Assert.Equal((q.R, q.i), (p.R, p.i));
    }

    [Fact]
    public void The_shipped_copy_keeps_a_narrower_broadphase_margin()
    {
        foreach (var method in new[] { "AddProxy", "MoveProxy" })
        {
            Assert.Equal(2, Constants(PackageDll, "nkast.Aether.Physics2D.Collision.DynamicTree`1", method, 0.1f));
            Assert.Equal(0, Constants(ShippedDll, "nkast.Aether.Physics2D.Collision.DynamicTree`1", method, 0.1f));
            Assert.Equal(2, Constants(ShippedDll, "nkast.Aether.Physics2D.Collision.DynamicTree`1", method, 0.03f));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1234)]
    public void The_shipped_copy_steps_a_seeded_ragdoll_pile_exactly_as_the_package_does_with_its_trig_and_margin_changed(int seed)
    {
        var reference = PackageWithTrigAndMargin();
        var context = new PackageAetherContext(reference);
        try
        {
            var own = context.LoadFromAssemblyPath(typeof(AetherTrimTests).Assembly.Location);
            var run = own.GetType(typeof(RagdollPile).FullName!)!.GetMethod(nameof(RagdollPile.Run))!;
            Assert.NotEqual(ShippedDll, run.DeclaringType!.Assembly.GetReferencedAssemblies()
                .Select(n => context.LoadFromAssemblyName(n)).Single(a => a.GetName().Name == "Aether.Physics2D").Location);

            var withPackage = (ulong)run.Invoke(null, [seed])!;
            Assert.Equal(withPackage, RagdollPile.Run(seed));
        }
        finally
        {
            context.Unload();
            Directory.Delete(System.IO.Path.GetDirectoryName(reference)!, recursive: true);
        }
    }

    private static IEnumerable<Instruction> Body(ModuleDefinition module, string type, string method) =>
        module.GetType(type).Methods.Where(m => m.Name == method && m.HasBody).SelectMany(m => m.Body.Instructions);

    private static int CallsInto(string dll, string type, string method, string callee)
    {
        using var module = ModuleDefinition.ReadModule(dll);
        return Body(module, type, method).Count(i => i.OpCode.Code is Code.Call or Code.Callvirt
            && i.Operand is MethodReference r && r.DeclaringType.FullName == callee);
    }

    private static int Constants(string dll, string type, string method, float value)
    {
        using var module = ModuleDefinition.ReadModule(dll);
        return Body(module, type, method).Count(i => i.OpCode.Code == Code.Ldc_R4 && (float)i.Operand == value);
    }

    /// <summary>The package's file, stopwatch left in, with the angle's sine and cosine taken in single precision
    /// (each method's body written anew) and the broadphase margin at 0.03, in a folder of its own.</summary>
    private static string PackageWithTrigAndMargin()
    {
        var dir = Directory.CreateTempSubdirectory("aether-reference-");
        var path = System.IO.Path.Combine(dir.FullName, "Aether.Physics2D.dll");
        using (var module = ModuleDefinition.ReadModule(PackageDll, new ReaderParameters { InMemory = true }))
        {
            var complex = module.GetType("nkast.Aether.Physics2D.Common.Complex");
            var math = (MethodReference)complex.Methods.Single(m => m.Name == "FromAngle").Body.Instructions
                .First(i => i.Operand is MethodReference r && r.DeclaringType.FullName == "System.Math").Operand;
            var mathF = new TypeReference("System", "MathF", module, math.DeclaringType.Scope);
            MethodReference Single(string name)
            {
                var m = new MethodReference(name, module.TypeSystem.Single, mathF);
                m.Parameters.Add(new ParameterDefinition(module.TypeSystem.Single));
                return m;
            }

            var ctor = complex.Methods.Single(m => m.IsConstructor && !m.IsStatic && m.Parameters.Count == 2);
            var fromAngle = complex.Methods.Single(m => m.Name == "FromAngle");
            fromAngle.Body.Instructions.Clear();
            var il = fromAngle.Body.GetILProcessor();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, Single("Cos"));
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, Single("Sin"));
            il.Emit(OpCodes.Newobj, ctor);
            il.Emit(OpCodes.Ret);

            var phase = complex.Methods.Single(m => m.Name == "set_Phase");
            phase.Body.Instructions.Clear();
            il = phase.Body.GetILProcessor();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, fromAngle);
            il.Emit(OpCodes.Stobj, complex);
            il.Emit(OpCodes.Ret);

            foreach (var method in new[] { "AddProxy", "MoveProxy" })
                foreach (var i in Body(module, "nkast.Aether.Physics2D.Collision.DynamicTree`1", method))
                    if (i.OpCode.Code == Code.Ldc_R4 && (float)i.Operand == 0.1f) i.Operand = 0.03f;
            module.Write(path);
        }
        return path;
    }

    /// <summary>Loads this test assembly a second time, bound to another Aether file; everything else is shared.</summary>
    private sealed class PackageAetherContext(string aetherPath) : AssemblyLoadContext(isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name == "Aether.Physics2D" ? LoadFromAssemblyPath(aetherPath) : null;
    }
}

/// <summary>Hinged ragdolls dropped in a seeded heap on a floor, their motors driven, stepped with the game's
/// solver settings; the hash covers every body's pose and velocity bit for bit.</summary>
public static class RagdollPile
{
    public static ulong Run(int seed)
    {
        var random = new System.Random(seed);
        var world = new AWorld(new Vector2(0, -9.81f));
        var floor = world.CreateBody(Vector2.Zero, 0, BodyType.Static);
        floor.CreateFixture(new EdgeShape(new Vector2(-40, 0), new Vector2(40, -4)));
        var joints = new List<RevoluteJoint>();
        for (int z = 0; z < 24; z++)
        {
            var at = new Vector2((float)(random.NextDouble() * 10 - 5), 1 + z * 0.9f);
            var torso = Box(world, at, 0.5f, 0.8f, (float)random.NextDouble());
            foreach (var (dx, dy, w, h) in new[] { (0f, 0.65f, 0.4f, 0.4f), (-0.35f, 0.1f, 0.15f, 0.5f), (0.35f, 0.1f, 0.15f, 0.5f), (-0.15f, -0.7f, 0.18f, 0.6f), (0.15f, -0.7f, 0.18f, 0.6f) })
            {
                var limb = Box(world, at + new Vector2(dx, dy), w, h, 0);
                var hinge = at + new Vector2(dx, dy * 0.6f);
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
            iterations.AutoClearForces = false;
            world.Step(0.01f, ref iterations);
            iterations.AutoClearForces = true;
            world.Step(0.01f, ref iterations);
        }

        ulong hash = 14695981039346656037UL;
        foreach (var b in world.BodyList)
            foreach (var v in new[] { b.Position.X, b.Position.Y, b.Rotation, b.LinearVelocity.X, b.LinearVelocity.Y, b.AngularVelocity })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        return hash;
    }

    private static Body Box(AWorld world, Vector2 at, float w, float h, float angle)
    {
        var b = world.CreateBody(at, angle, BodyType.Dynamic);
        b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(w / 2, h / 2), 1f)).Friction = 0.4f;
        return b;
    }
}
