using BenchmarkDotNet.Running;

// Runs any benchmark class in this assembly; pick them with --filter.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
