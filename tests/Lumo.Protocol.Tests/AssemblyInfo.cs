// The game's stores and registries are process-wide; tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
