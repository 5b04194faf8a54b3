using System.Diagnostics;
using Korvane.Engine;
using Korvane.Launcher;

namespace Korvane.Client;

/// <summary>
/// For smoke runs: quits a number of frames after a scene has become active and reports how long the start-up took
/// with its critical path (the launcher's prescribed wait for its loader left out), and the process's peak memory.
/// When a time limit is given and the scene is not active within that much game time, it gives up and quits.
/// </summary>
internal sealed class SceneWatch(string sceneName, int framesAfter, TimeSpan? limit = null) : IFrameSystem
{
    /// <summary>The exit code of a run that did not reach its scene.</summary>
    public const int NotReachedExitCode = 4;

    private int _framesLeft = framesAfter;

    public bool Reached { get; private set; }

    public bool TimedOut { get; private set; }

    public void Update()
    {
        if (!Reached && Scenes.Active.Name == sceneName)
        {
            Reached = true;
            Report();
        }

        if (Reached && --_framesLeft <= 0)
        {
            App.Quit();
        }
        else if (!Reached && !TimedOut && limit is { } wait && GameTime.TimeAsDouble >= wait.TotalSeconds)
        {
            TimedOut = true;
            App.Quit();
        }
    }

    public void Draw()
    {
    }

    /// <summary>Reports the end of the run.</summary>
    /// <returns>The exit code: 0 when the scene was reached, else <see cref="NotReachedExitCode"/>.</returns>
    public int Finish()
    {
        ReportPeakMemory();
        if (Reached)
            return 0;
        string when = TimedOut ? FormattableString.Invariant($"within {limit!.Value.TotalSeconds:0} s") : "before the run ended";
        Log.Error($"Scene '{sceneName}' was not active {when}; {Path.Combine(App.PersistentDataPath, DataFolder.LogFileName)} tells how far the start-up got.");
        return NotReachedExitCode;
    }

    private void Report()
    {
        using var process = Process.GetCurrentProcess();
        DateTime start = process.StartTime.ToUniversalTime();
        DateTime active = Scenes.Active.LoadedAt;
        Log.Info(FormattableString.Invariant($"Scene '{sceneName}' is active {(active - start).TotalSeconds:F2} s after the process started. {CriticalPath(start, active)}"));
    }

    /// <summary>
    /// The start-up's own time: what the process did before the notice timer started, and what held the scene back
    /// after it ran out. The timer's three seconds, and whatever was done while it ran, are the launcher's prescribed
    /// wait; without notice lines only the wait for the loader's transition is left out.
    /// </summary>
    private static string CriticalPath(DateTime start, DateTime active)
    {
        if (StartupTimings.NoticeTimerStarted is { } timerStarted && StartupTimings.NoticeTimerEnded is { } timerEnded && timerEnded <= active)
        {
            double before = (timerStarted - start).TotalSeconds, after = (active - timerEnded).TotalSeconds;
            return FormattableString.Invariant(
                $"Critical path of the start-up {before + after:F2} s: {before:F2} s from the process start to the notice timer's start, {after:F2} s from the timer's end to the scene (the timer's {(timerEnded - timerStarted).TotalSeconds:F2} s and the work done while it ran are not counted).");
        }

        double wait = StartupTimings.LoaderWaitStarted is { } waitStarted && StartupTimings.LoaderWaitEnded is { } waitEnded ? (waitEnded - waitStarted).TotalSeconds : 0;
        return FormattableString.Invariant(
            $"Critical path of the start-up {(active - start).TotalSeconds - wait:F2} s: from the process start to the scene, less {wait:F2} s waiting for the loader's transition (no notice timer ran).");
    }

    /// <summary>Peak memory is read when the process ends, after the scene has run a while.</summary>
    private static void ReportPeakMemory()
    {
        using var process = Process.GetCurrentProcess();
        Log.Info(FormattableString.Invariant($"Peak working set {process.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB."));
    }
}
