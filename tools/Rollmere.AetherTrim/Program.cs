using System.Security.Cryptography;
using Mono.Cecil;
using Mono.Cecil.Cil;

// Aether.Physics2D 2.2.0 ships with its step diagnostics compiled in: a stopwatch started and stopped around
// every joint solve of every iteration, which costs about a seventh of a crowd's physics. This writes a copy of
// the package's assembly with those calls taken out, and refuses any build of Aether but the known one.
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
