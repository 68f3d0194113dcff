using System.Security.Cryptography;
using Mono.Cecil;
using Mono.Cecil.Cil;

// Aether.Physics2D 2.2.0 ships with its step diagnostics compiled in: a stopwatch started and stopped around
// every joint solve of every iteration, which costs about a seventh of a crowd's physics. This writes a copy of
// the package's assembly with those calls taken out, and refuses any build of Aether but the known one.
// It also turns a rotation's angle into sine and cosine in single precision (the angle and the result are
// floats; the double-precision calls were a sixteenth of a crowd's physics), and narrows the margin the
// broadphase keeps round each shape: in a packed crowd the wide margin held thousands of pairs of parts that
// never touched, each one tested by the narrowphase every part-step.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Rollmere.AetherTrim <Aether.Physics2D.dll> <output.dll> <sha256 of the known build>");
    return 2;
}

var (input, output, knownHash) = (args[0], args[1], args[2]);
try
{
    var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(input)));
    if (!string.Equals(hash, knownHash, StringComparison.OrdinalIgnoreCase))
    {
        Fail($"{input} is not the Aether.Physics2D build the stopwatch removal was made for (sha256 {hash}, expected {knownHash}); check the rewrite against this version and update the known hash");
        return 1;
    }

    using var module = ModuleDefinition.ReadModule(input, new ReaderParameters { ReadSymbols = false, InMemory = true });
    var removed = 0;
    foreach (var (type, method) in StopwatchTrim.Targets)
        foreach (var m in FindMethods(module, type, method))
            removed += StopwatchTrim.Strip(m);
    if (removed != StopwatchTrim.ExpectedCalls)
    {
        Fail($"{input}: found {removed} stopwatch calls to remove, expected {StopwatchTrim.ExpectedCalls}");
        return 1;
    }
    var swapped = 0;
    foreach (var (type, method) in FloatTrig.Targets)
        foreach (var m in FindMethods(module, type, method))
            swapped += FloatTrig.Swap(module, m);
    if (swapped != FloatTrig.ExpectedCalls)
    {
        Fail($"{input}: found {swapped} double-precision sin/cos calls to swap, expected {FloatTrig.ExpectedCalls}");
        return 1;
    }

    var margins = 0;
    foreach (var (type, method) in BroadphaseMargin.Targets)
        foreach (var m in FindMethods(module, type, method))
            margins += BroadphaseMargin.Narrow(m);
    if (margins != BroadphaseMargin.ExpectedConstants)
    {
        Fail($"{input}: found {margins} broadphase margins to narrow, expected {BroadphaseMargin.ExpectedConstants}");
        return 1;
    }

    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
    var temp = output + ".tmp";
    module.Write(temp);
    File.Move(temp, output, overwrite: true);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
{
    Fail($"{input}: {e.Message}");
    return 1;
}

static IEnumerable<MethodDefinition> FindMethods(ModuleDefinition module, string type, string method)
{
    var t = module.GetType(type) ?? throw new InvalidOperationException($"type {type} not found");
    return t.Methods.Where(m => m.Name == method && m.HasBody).ToList();
}

// MSBuild shows lines in this shape as build errors.
static void Fail(string message) => Console.Error.WriteLine($"Rollmere.AetherTrim : error AETHER1: {message}");

static class StopwatchTrim
{
    public static readonly (string Type, string Method)[] Targets =
    [
        ("nkast.Aether.Physics2D.Dynamics.Island", "Solve"),
        ("nkast.Aether.Physics2D.Dynamics.World", "Step"),
    ];

    // Island.Solve: 3 Start, 3 Stop, 1 ElapsedTicks, 1 Reset; World.Step: 1 Start, 6 ElapsedTicks, 1 Stop, 1 Reset.
    public const int ExpectedCalls = 17;

    /// <summary>Each call reads the stopwatch field as `ldarg.0; ldfld _watch; callvirt`: the three become
    /// no-ops (a tick count reads as 0). The instructions stay in place so branches into them still land.</summary>
    public static int Strip(MethodDefinition method)
    {
        var count = 0;
        foreach (var call in method.Body.Instructions.ToList())
        {
            if (call.OpCode.Code is not (Code.Call or Code.Callvirt) || call.Operand is not MethodReference target
                || target.DeclaringType.FullName != "System.Diagnostics.Stopwatch")
                continue;
            var field = call.Previous;
            var self = field?.Previous;
            if (field is null || self is null || field.OpCode.Code != Code.Ldfld || self.OpCode.Code != Code.Ldarg_0
                || ((FieldReference)field.Operand).FieldType.FullName != "System.Diagnostics.Stopwatch" || target.HasParameters)
                throw new InvalidOperationException($"{method.FullName}: a stopwatch call of an unexpected shape ({target.FullName})");
            self.OpCode = OpCodes.Nop;
            self.Operand = null;
            field.OpCode = OpCodes.Nop;
            field.Operand = null;
            switch (target.ReturnType.FullName)
            {
                case "System.Void":
                    call.OpCode = OpCodes.Nop;
                    call.Operand = null;
                    break;
                case "System.Int64":
                    call.OpCode = OpCodes.Ldc_I8;
                    call.Operand = 0L;
                    break;
                default:
                    throw new InvalidOperationException($"{method.FullName}: a stopwatch call returning {target.ReturnType.FullName}");
            }
            count++;
        }
        return count;
    }
}

static class FloatTrig
{
    public static readonly (string Type, string Method)[] Targets =
    [
        ("nkast.Aether.Physics2D.Common.Complex", "FromAngle"),
        ("nkast.Aether.Physics2D.Common.Complex", "set_Phase"),
    ];

    // One Cos and one Sin in each.
    public const int ExpectedCalls = 4;

    /// <summary>`conv.r8; call Math.Sin(double); conv.r4` becomes `nop; call MathF.Sin(float); nop`.</summary>
    public static int Swap(ModuleDefinition module, MethodDefinition method)
    {
        var count = 0;
        foreach (var call in method.Body.Instructions.ToList())
        {
            if (call.OpCode.Code != Code.Call || call.Operand is not MethodReference target
                || target.DeclaringType.FullName != "System.Math" || target.Name is not ("Sin" or "Cos"))
                continue;
            var widen = call.Previous;
            var narrow = call.Next;
            if (widen?.OpCode.Code != Code.Conv_R8 || narrow?.OpCode.Code != Code.Conv_R4)
                throw new InvalidOperationException($"{method.FullName}: a {target.Name} call of an unexpected shape");
            widen.OpCode = OpCodes.Nop;
            widen.Operand = null;
            narrow.OpCode = OpCodes.Nop;
            narrow.Operand = null;
            // MathF from the same reference assembly Math comes from, not the tool's own runtime.
            var mathF = new TypeReference("System", "MathF", module, target.DeclaringType.Scope);
            var single = new MethodReference(target.Name, module.TypeSystem.Single, mathF);
            single.Parameters.Add(new ParameterDefinition(module.TypeSystem.Single));
            call.Operand = single;
            count++;
        }
        return count;
    }
}

static class BroadphaseMargin
{
    public static readonly (string Type, string Method)[] Targets =
    [
        ("nkast.Aether.Physics2D.Collision.DynamicTree`1", "AddProxy"),
        ("nkast.Aether.Physics2D.Collision.DynamicTree`1", "MoveProxy"),
    ];

    /// <summary>Aether's `Settings.AABBExtension`, a constant the compiler copied into each use.</summary>
    public const float Package = 0.1f;

    /// <summary>Ours: under a third of the package's. A shape leaves its box a little sooner (a cheap
    /// re-insert), and far fewer neighbours' boxes overlap it.</summary>
    public const float Ours = 0.03f;

    // Each method widens the box by the margin in x and in y.
    public const int ExpectedConstants = 4;

    public static int Narrow(MethodDefinition method)
    {
        var count = 0;
        foreach (var i in method.Body.Instructions)
        {
            if (i.OpCode.Code != Code.Ldc_R4 || (float)i.Operand != Package) continue;
            i.Operand = Ours;
            count++;
        }
        return count;
    }
}
