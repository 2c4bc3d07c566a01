using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(GameBench.CharacterFrames).Assembly).Run(args);
