// Tests share the process-wide current engine, the log and the GM client's static state, so they run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
