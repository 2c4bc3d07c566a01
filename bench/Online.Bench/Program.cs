using BenchmarkDotNet.Running;

// "--bytes" prints what the game sends per second in a room and exits; anything else runs the benchmarks.
if (args.Contains("--bytes"))
{
    OnlineBench.OnlineFrame.PrintSentBytes();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(OnlineBench.OnlineFrame).Assembly).Run(args);
