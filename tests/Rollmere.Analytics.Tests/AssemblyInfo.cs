// Tests share the engine's class-wide state (scene, store, clock).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
