/*
 * Runs the BackendRequests benchmarks in this process, then prints each mean again as requests per
 * second.
 */
using System.Globalization;
using BackendBench;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// In-process and bounded: a handful of iterations is enough for a ratio against the bare endpoint.
var config = DefaultConfig.Instance
    .AddJob(Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithLaunchCount(1)
        .WithWarmupCount(3)
        .WithIterationCount(10))
    .WithOptions(ConfigOptions.DisableOptimizationsValidator);
var summary = BenchmarkRunner.Run<BackendRequests>(config, args);

Console.WriteLine();
Console.WriteLine("Requests per second (one client, one request in flight, loopback):");
foreach (var report in summary.Reports)
{
    // A benchmark that produced no measurements has no statistics and gets no row.
    if (report.ResultStatistics is not { } stats)
        continue;
    // Mean is in nanoseconds: 200,000 prints as 5,000 req/s and 200.0 us.
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-16} {1,10:N0} req/s  (mean {2:N1} us)",
        report.BenchmarkCase.Descriptor.WorkloadMethod.Name, 1e9 / stats.Mean, stats.Mean / 1000));
}
