using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// Counts the error and exception lines logged until a scene is active: for smoke runs, a start-up that logged one
/// has not succeeded, even when the scene came.
/// </summary>
internal sealed class StartUpErrors(string sceneName) : ILogSink
{
    /// <summary>The exit code when the scene was reached after errors were logged.</summary>
    public const int ExitCode = 6;

    private readonly object _gate = new();
    private long _activeFrame = -1;
    private int _count;
    private string? _first;

    public int Count => Volatile.Read(ref _count);

    public void Write(in LogEntry entry)
    {
        // Lines come from any thread; the host's scene and frame are read as they stand. What goes wrong while
        // the scene loads and starts, in the frame it became active, still counts.
        GameHost? host = GameHost.Current;
        lock (_gate)
        {
            if (_activeFrame < 0 && host?.ActiveScene.Name == sceneName)
                _activeFrame = host.FrameCount;
            if (_activeFrame >= 0 && (host is null || host.FrameCount > _activeFrame))
                return;
        }

        if (entry.Level == LogLevel.Information)
            return;
        if (Interlocked.Increment(ref _count) == 1)
            _first = entry.Text.Split('\n', 2)[0];
    }

    /// <summary>The run's exit code given the scene watch's: a clean run that logged errors fails with <see cref="ExitCode"/>, said on standard error.</summary>
    public int Judge(int watchExitCode)
    {
        if (watchExitCode != 0 || Count == 0)
            return watchExitCode;
        Console.Error.WriteLine($"Scene '{sceneName}' was reached, but the start-up logged {Count} error line(s) before it; the first: {_first}");
        return ExitCode;
    }
}
