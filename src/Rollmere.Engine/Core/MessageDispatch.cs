/*
 * Finds behaviour methods by name through reflection and calls them. InvokeNamed makes one call
 * without an argument on one behaviour, while Send offers a message to each live behaviour of a
 * game object. Both take their method from Find, which remembers the answer per type and name.
 * Whatever a called method throws is logged against its behaviour and does not reach the caller.
 */
using System.Reflection;

namespace Rollmere.Engine;

/// <summary>
/// Calls behaviour methods by name, as scene bindings, Invoke and SendMessage do. Lookups are cached per type.
/// </summary>
internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null value is a remembered miss, which spares searching the type again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> NoArg = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> OneArg = new();

    /// <summary>
    /// The key does not hold withArg, so a cache must be used with the same withArg each time:
    /// NoArg with false, OneArg with true.
    /// </summary>
    private static MethodInfo? Find(Dictionary<(Type, string), MethodInfo?> cache, Type t, string name, bool withArg)
    {
        lock (cache)
        {
            if (cache.TryGetValue((t, name), out var m)) return m;
            m = null;
            // Climbs from the run-time type to its bases, so the most derived match wins. Going
            // level by level also finds private methods of base classes.
            for (var type = t; type is not null && m is null; type = type.BaseType)
            {
                foreach (var candidate in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name) continue;
                    int n = candidate.GetParameters().Length;
                    // Only the number of parameters is compared, not their type; a wrong type
                    // shows up when the method is called.
                    if (withArg ? n == 1 : n == 0)
                    {
                        m = candidate;
                        break;
                    }
                }
            }
            cache[(t, name)] = m;
            return m;
        }
    }

    internal static void InvokeNamed(Behaviour target, string method)
    {
        var m = Find(NoArg, target.GetType(), method);
        if (m is null)
        {
            Log.Error($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        try
        {
            m.Invoke(target, null);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method threw; the inner exception is the useful one.
            Log.Exception(e.InnerException ?? e, target);
        }
    }

    private static MethodInfo? Find(Dictionary<(Type, string), MethodInfo?> cache, Type t, string name) => Find(cache, t, name, false);

    internal static void Send(GameObject go, string method, object? argument, bool requireReceiver)
    {
        bool received = false;
        // A copy, because a called method may add or remove components during the loop.
        var comps = go.components.ToArray();
        foreach (var c in comps)
        {
            // Tested on each turn, as an earlier receiver may have destroyed this one.
            if (c is not Behaviour b || b.IsDestroyed) continue;
            MethodInfo? m = null;
            object?[]? args = null;
            if (argument is not null)
            {
                m = Find(OneArg, b.GetType(), method, true);
                if (m is not null) args = new[] { argument };
            }
            // Without a one-parameter method, or with a null argument, the parameterless one is
            // called and the argument is dropped.
            m ??= Find(NoArg, b.GetType(), method, false);
            if (m is null) continue;
            if (m.GetParameters().Length == 1) args ??= new object?[] { argument };
            // Set before the call, so a receiver that throws still counts as one.
            received = true;
            try
            {
                m.Invoke(b, args);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, b);
            }
            catch (ArgumentException e)
            {
                // The argument did not fit the parameter's type; the remaining behaviours still
                // get the message.
                Log.Exception(e, b);
            }
        }
        if (!received && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver!");
    }
}
