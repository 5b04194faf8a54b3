/*
 * Times queueing a batch of actions and running it in one host step, by the engine's context, by
 * Loom, and by Loom with a short delay. Setup runs Loom.Init on the host's main thread before a
 * benchmark queues anything. Each benchmark zeroes the shared counter, queues its batch, steps the
 * host once and returns how many actions had run by then.
 */
using BenchmarkDotNet.Attributes;
using Korvane.Engine;

namespace Korvane.Benchmarks;

/// <summary>
/// One frame that runs actions queued for the main thread: through <see cref="Loom"/>, against the engine's own
/// main-thread context, which every frame drains anyway.
/// </summary>
public class LoomBenchmarks
{
    /// <summary>
    /// Both delegates are made once here, so creating them stays out of the measured time and
    /// allocations.
    /// </summary>
    private readonly Action _action;
    private readonly SendOrPostCallback _callback;
    private HeadlessHost _host = null!;
    private int _ran;

    public LoomBenchmarks()
    {
        _action = () => _ran++;
        _callback = _ => _ran++;
    }

    [Params(10, 1000)]
    public int Actions { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { SceneFolders = [], HookAssemblies = [] });
        _host.OnMainThread(Loom.Init);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int EngineContext()
    {
        _ran = 0;
        for (int i = 0; i < Actions; i++)
            _host.Context.Post(_callback, null);
        _host.Step();
        return _ran;
    }

    [Benchmark]
    public int QueueOnMainThread()
    {
        _ran = 0;
        for (int i = 0; i < Actions; i++)
            Loom.QueueOnMainThread(_action);
        _host.Step();
        return _ran;
    }

    [Benchmark]
    public int DelayedDue()
    {
        _ran = 0;
        for (int i = 0; i < Actions; i++)
            Loom.QueueOnMainThread(_action, 0.001f);
        _host.Step();
        return _ran;
    }
}
