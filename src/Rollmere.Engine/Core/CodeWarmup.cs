using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rollmere.Engine;

/// <summary>
/// Compiles the game's code on a background thread while the first screen waits for the
/// player, so the first run does not pay the compiler on its first frames. It only compiles: the game's single
/// thread and its order of work are untouched. Static constructors written out stay the game thread's (of such
/// types only instance methods are prepared); the runtime may still run a type's plain static field initialisers
/// while compiling code that reads them, so those stay free of shared state (no random draws, registrations or
/// data reads).
/// </summary>
public static class CodeWarmup
{
    private static int s_started;

    /// <summary>Methods compiled so far (for benches and logs).</summary>
    public static int compiled => Volatile.Read(ref s_compiled);

    private static int s_compiled;

    /// <summary>True once the thread has gone through every assembly it was given.</summary>
    public static bool done => Volatile.Read(ref s_done) != 0;

    private static int s_done;

    /// <summary>Starts the warm-up over the engine, the physics and the assemblies holding the given types, once per process.</summary>
    public static void Start(params Type[] from)
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var assemblies = from.Append(typeof(GameLoop)).Append(typeof(nkast.Aether.Physics2D.Dynamics.World))
            .Select(t => t.Assembly).Distinct().ToArray();
        var thread = new Thread(() => Run(assemblies))
        {
            // Not below normal: the game's thread waits for any method this one is compiling, so a starved
            // warm-up on a busy machine would stall the game.
            IsBackground = true,
            Name = "Code warm-up",
        };
        thread.Start();
    }

    private static void Run(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        try
        {
            foreach (var assembly in assemblies)
            {
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = e.Types.Where(t => t is not null).ToArray()!;
                }
                foreach (var type in types)
                {
                    // Open generic code is compiled per use; there is nothing to prepare ahead for it.
                    if (type.ContainsGenericParameters || type.IsInterface) continue;
                    // Preparing a static method or a constructor may run the type's static constructor, which
                    // must run on the game's thread at its own time: of such types only instance methods.
                    bool initialised = type.TypeInitializer is not null;
                    foreach (var method in type.GetMethods(all))
                        if (!initialised || !method.IsStatic) Prepare(method);
                    if (!initialised)
                        foreach (var ctor in type.GetConstructors(all)) Prepare(ctor);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Warming is only a head start: whatever it misses compiles when first called, as it would anyway.
        }
        Volatile.Write(ref s_done, 1);
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if (method is MethodInfo { } info && (info.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref s_compiled);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A method the runtime will not prepare ahead is compiled when called.
        }
    }
}
