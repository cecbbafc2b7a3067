// Game tests run one at a time: the engine's facades (World.Current behind Input, Time, UIController.Instance
// and the rest), its log and the data folder belong to the process, not to one test's world.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
