/*
 * Runs the benchmarks of IdleWorld's assembly that the command-line arguments select.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Korvane.Engine.Benchmarks.IdleWorld).Assembly).Run(args);
