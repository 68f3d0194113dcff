using System.Globalization;

namespace Rollmere.Engine;

/// <summary>
/// A read-only count of what the engine holds alive: scene objects, behaviours, bodies and joints in the physics
/// world, running coroutines, scheduled calls, objects waiting to be destroyed, live template copies and, apart
/// from all of those, idle copies waiting in template pools. Long runs compare these from one scene load to the
/// next to find leaks (pools empty at every load).
/// </summary>
public readonly record struct EngineCounters(
    int gameObjects,
    int behaviours,
    int bodies,
    int physicsBodies,
    int joints,
    int coroutines,
    int scheduledCalls,
    int pendingDestroys,
    int templateInstances,
    int pooledCopies = 0)
{
    /// <summary>Taken at every scene load once the old scene is gone and before the new one is built.</summary>
    public static EngineCounters betweenScenes { get; internal set; }

    static EngineCounters() => AppRuntime.RegisterReset(static () => betweenScenes = default);

    /// <summary>The counts right now.</summary>
    public static EngineCounters Take()
    {
        int objects = 0, templates = 0;
        foreach (var root in World.roots)
            if (!root.IsDestroyed) CountTree(root.transform, ref objects, ref templates);
        var world = PhysicsWorld.world;
        return new EngineCounters(
            objects,
            World.LiveBehaviours(),
            LiveBodies(),
            world.BodyList.Count,
            world.JointList.Count,
            World.LiveCoroutines(),
            World.LiveScheduledCalls(),
            World.LivePendingDestroys(),
            templates,
            Templates.PooledIdle);
    }

    // The list drops removed bodies at the next step; until then they are gone all the same.
    private static int LiveBodies()
    {
        int n = 0;
        foreach (var rb in PhysicsWorld.bodies)
            if (rb.body is not null && !rb.IsDestroyed) n++;
        return n;
    }

    private static void CountTree(Transform t, ref int objects, ref int templates)
    {
        if (t.gameObject.IsDestroyed) return;
        objects++;
        if (t.gameObject.fromTemplate) templates++;
        for (int i = 0; i < t.children.Count; i++) CountTree(t.children[i], ref objects, ref templates);
    }

    /// <summary>The counts by name, as "objects=12 behaviours=30 ...", for logs and soak reports.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"objects={gameObjects} behaviours={behaviours} bodies={bodies} aetherBodies={physicsBodies} joints={joints} coroutines={coroutines} calls={scheduledCalls} destroys={pendingDestroys} templates={templateInstances} pooled={pooledCopies}");
}
