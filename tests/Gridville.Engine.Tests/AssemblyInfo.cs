// Engine tests share the current world and the static log.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
