// Tests share the process-wide current engine and the game's static events, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
