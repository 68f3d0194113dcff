// Tests share the engine's static state (scene, input, time), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
