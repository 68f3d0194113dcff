// Engine state is class-wide (one running app), so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
