// Each window test owns the display and the machine's CPU while it runs.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
