/*
 * Passes the command line to BenchmarkDotNet, which selects benchmarks from this assembly.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Korvane.Content.Benchmarks.PackageDownloadBenchmarks).Assembly).Run(args);
