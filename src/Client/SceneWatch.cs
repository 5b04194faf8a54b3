using System.Diagnostics;
using Korvane.Engine;
using Korvane.Launcher;

namespace Korvane.Client;

/// <summary>
/// For smoke runs: quits a number of frames after a scene has become active and reports how long the start-up took,
/// less the launcher's prescribed wait for its loader, and the process's peak memory.
/// </summary>
internal sealed class SceneWatch(string sceneName, int framesAfter) : IFrameSystem
{
    private int _framesLeft = framesAfter;

    public bool Reached { get; private set; }

    public void Update()
    {
        if (!Reached && Scenes.Active.Name == sceneName)
        {
            Reached = true;
            Report();
        }

        if (Reached && --_framesLeft <= 0)
            App.Quit();
    }

    public void Draw()
    {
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
