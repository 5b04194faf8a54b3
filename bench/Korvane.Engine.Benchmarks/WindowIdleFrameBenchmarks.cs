using BenchmarkDotNet.Attributes;
using Raylib_cs;

namespace Korvane.Engine.Benchmarks;

/// <summary>
/// One frame of the window host with nothing new to do, empty or drawing the loader's idle world, unpaced (no frame
/// rate limit, no vertical sync). Needs a display: run under xvfb-run on a machine without one.
/// </summary>
public class WindowIdleFrameBenchmarks
{
    private WindowHost _window = null!;

    [Params(false, true)]
    public bool Loader { get; set; }

    [Params(false, true)]
    public bool ConsoleOpen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayCheck.CanOpenDisplay(out string reason))
            throw new InvalidOperationException($"The window benchmarks open a window: {reason} Run them under xvfb-run.");
        App.TargetFrameRate = 0;
        App.VSyncCount = 0;
        _window = new WindowHost(IdleWorld.Options);
        IdleWorld.Fill(_window, Loader);
        Log.Info("资源加载完成，正在进入游戏世界");
        _window.Console.IsOpen = ConsoleOpen;
        _window.Run(_window.FrameCount + 10);
    }

    /// <summary>The least a frame of the window does: clear the screen and swap it, polling the window's events.</summary>
    [Benchmark(Baseline = true)]
    public void BareFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_window.Background);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void IdleFrame() => _window.Run(_window.FrameCount + 1);

    [GlobalCleanup]
    public void Cleanup() => _window?.Dispose();
}
