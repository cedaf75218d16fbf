// Tests share the process-wide current engine and log, so they run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
[assembly: Glowboard.App.Tests.FreshProcessState]
