using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Physics.Bench.MoveBenchmark).Assembly).Run(args);
