// Tests share the process-wide current engine and log, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
