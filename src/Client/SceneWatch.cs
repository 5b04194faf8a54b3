using System.Diagnostics;
using Korvane.Engine;
using Korvane.Launcher;

namespace Korvane.Client;

/// <summary>
/// For smoke runs: quits a number of frames after a scene has become active and reports how long the start-up took,
/// less the launcher's prescribed wait for its loader, and the process's peak memory. A start-up that logged an
/// error or an exception before the scene is not a success, even when the scene came.
/// </summary>
internal sealed class SceneWatch(string sceneName, int framesAfter) : IFrameSystem, ILogSink
{
    /// <summary>The exit code when the scene was not reached.</summary>
    public const int NotReachedExitCode = 4;

    /// <summary>The exit code when the scene was reached after errors were logged.</summary>
    public const int ReachedWithErrorsExitCode = 6;

    private int _framesLeft = framesAfter;
    private int _errors;
    private string? _firstError;
    private volatile bool _reached;

    public bool Reached => _reached;

    public void Update()
    {
        if (!_reached && Scenes.Active.Name == sceneName)
        {
            _reached = true;
            Report();
        }

        if (_reached && --_framesLeft <= 0)
            App.Quit();
    }

    public void Draw()
    {
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Information || _reached)
            return;
        if (Interlocked.Increment(ref _errors) == 1)
            _firstError = entry.Text.Split('\n', 2)[0];
    }

    /// <summary>0 for a clean start-up that reached the scene; otherwise the reason, also written to standard error.</summary>
    public int ExitCode()
    {
        if (!_reached)
        {
            Console.Error.WriteLine($"Scene '{sceneName}' was not reached; the log (client.log in the data folder) says why.");
            return NotReachedExitCode;
        }

        int errors = Volatile.Read(ref _errors);
        if (errors == 0)
            return 0;
        Console.Error.WriteLine($"Scene '{sceneName}' was reached, but the start-up logged {errors} error line(s) before it; the first: {_firstError}");
        return ReachedWithErrorsExitCode;
    }

    private void Report()
    {
        using var process = Process.GetCurrentProcess();
        double total = (DateTime.Now - process.StartTime).TotalSeconds;
        double wait = StartupTimings.LoaderWaitStarted is { } started && StartupTimings.LoaderWaitEnded is { } ended ? (ended - started) / 1000.0 : 0;
        Log.Info(FormattableString.Invariant(
            $"Scene '{sceneName}' is active {total:F2} s after the process started: {wait:F2} s of it waiting for the loader's transition and notice timer, {total - wait:F2} s of start-up work."));
    }

    /// <summary>Peak memory is read when the process ends, after the scene has run a while.</summary>
    public static void ReportPeakMemory()
    {
        using var process = Process.GetCurrentProcess();
        Log.Info(FormattableString.Invariant($"Peak working set {process.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB."));
    }
}
