/*
 * Runs this assembly's benchmarks chosen by the arguments, under BenchmarkConfig.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Korvane.Benchmarking;

[assembly: Config(typeof(BenchmarkConfig))]

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
