// Game tests share the engine's current world, log and data folder.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
