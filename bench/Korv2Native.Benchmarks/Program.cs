using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Korvane.Benchmarking;

[assembly: Config(typeof(BenchmarkConfig))]

// Run all: dotnet run -c Release -- --filter '*'   (add --job short for a quick pass)
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
