// Engine tests run one at a time: the current world behind the static facades (Input, Time) and the log
// belong to the process, not to one test's world.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
