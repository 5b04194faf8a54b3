/*
 * Times a single Step of a prepared headless host, with the empty world as the baseline. Each
 * benchmark has its own targeted setup, so a run fills one host field.
 */
using BenchmarkDotNet.Attributes;

namespace Korvane.Engine.Benchmarks;

/// <summary>One frame of the headless host with nothing new to do, empty or with the loader's idle world.</summary>
public class HeadlessIdleFrameBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _loader = null!;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => _empty = Made(loader: false);

    [GlobalSetup(Target = nameof(LoaderFrame))]
    public void SetupLoader() => _loader = Made(loader: true);

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Step();

    [Benchmark]
    public void LoaderFrame() => _loader.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The field whose setup did not run is still null here.
        _empty?.Dispose();
        _loader?.Dispose();
    }

    private static HeadlessHost Made(bool loader)
    {
        var host = new HeadlessHost(IdleWorld.Options);
        IdleWorld.Fill(host, loader);
        // Stepping before the measurement keeps the work of the first steps out of the timed
        // frame.
        host.Step(10);
        return host;
    }
}
