using System.Runtime.CompilerServices;

namespace Korvane.Engine;

/// <summary>
/// Frame-driven waits. Each resumes on the main thread: the fixed-step wait at a fixed-step tick, the end-of-frame
/// wait after drawing, every other at the host's update point. Delays count game time, never wall-clock time, so a
/// paused or fast-forwarded clock is honoured; only <see cref="DelayRealSeconds"/> counts the host's real clock.
/// </summary>
public static class Frames
{
    /// <summary>Completes at the update point of the next frame.</summary>
    public static Task NextFrame()
    {
        GameHost host = GameHost.Require();
        return host.Scheduler.NextFrame(host.FrameCount);
    }

    /// <summary>Completes at the first update point whose game time has reached now plus the delay.</summary>
    public static Task Delay(int milliseconds) => DelaySeconds(milliseconds / 1000.0);

    public static Task DelaySeconds(double seconds)
    {
        GameHost host = GameHost.Require();
        double delay = double.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        return host.Scheduler.Delay(GameTime.TimeAsDouble + delay);
    }

    /// <summary>
    /// Completes at the first update point at which the host's real clock has passed now plus the delay; unlike
    /// <see cref="DelaySeconds"/> it runs on while game time is paused or scaled.
    /// </summary>
    public static Task DelayRealSeconds(double seconds)
    {
        GameHost host = GameHost.Require();
        TimeProvider clock = host.Options.RealClock;
        double delay = double.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        double due = clock.GetTimestamp() + Math.Ceiling(delay * clock.TimestampFrequency);
        return host.Scheduler.RealDelay(due >= long.MaxValue ? long.MaxValue : (long)due);
    }

    /// <summary>Tests the condition once per frame at the update point and completes when it holds; fails when it throws.</summary>
    public static Task WaitUntil(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return GameHost.Require().Scheduler.Condition(condition, until: true);
    }

    /// <summary>Tests the condition once per frame at the update point and completes when it no longer holds; fails when it throws.</summary>
    public static Task WaitWhile(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return GameHost.Require().Scheduler.Condition(condition, until: false);
    }

    /// <summary>
    /// Completes at the next fixed-step tick: ticks come every <see cref="HostOptions.FixedStepSeconds"/> of game time,
    /// before the component steps of the frame in which they fall, several in one long frame and none in a short one.
    /// </summary>
    public static Task FixedStep() => GameHost.Require().Scheduler.FixedStep();

    /// <summary>Completes after the frame has been drawn, before the next frame begins.</summary>
    public static Task EndOfFrame() => GameHost.Require().Scheduler.EndOfFrame();

    /// <summary>Runs the work on a worker thread; awaiting it from the main thread resumes there.</summary>
    public static Task RunOnWorker(Action work) => Task.Run(work);

    public static Task<T> RunOnWorker<T>(Func<T> work) => Task.Run(work);

    /// <summary>Moves the rest of an async method to a worker thread.</summary>
    public static WorkerSwitch SwitchToWorker() => default;

    /// <summary>Moves the rest of an async method to the main thread, at the next update point unless already there.</summary>
    public static MainThreadSwitch SwitchToMainThread() => new(GameHost.Require());

    /// <summary>Starts nothing and waits for nothing: a failure of the task is logged at exception level.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            ReportFailure(task);
            return;
        }

        task.ContinueWith(ReportFailure, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Runs <paramref name="next"/> once the task has completed successfully, on the thread that completed it
    /// (the main thread for frame-driven work); a failure of the task is logged and <paramref name="next"/> is not run.
    /// </summary>
    public static void ContinueWhenDone(this Task task, Action next)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(next);
        Chain(task, next).Forget();

        static async Task Chain(Task task, Action next)
        {
            await task;
            next();
        }
    }

    private static void ReportFailure(Task task)
    {
        if (task.IsFaulted)
        {
            Exception failure = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            Log.Exception(failure);
        }
    }

    public readonly struct WorkerSwitch : ICriticalNotifyCompletion
    {
        public WorkerSwitch GetAwaiter() => this;

        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => ThreadPool.QueueUserWorkItem(static c => c(), continuation, preferLocal: false);

        public void UnsafeOnCompleted(Action continuation) => ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
    }

    public readonly struct MainThreadSwitch : ICriticalNotifyCompletion
    {
        private readonly GameHost _host;

        internal MainThreadSwitch(GameHost host) => _host = host;

        public MainThreadSwitch GetAwaiter() => this;

        public bool IsCompleted => _host.IsMainThread;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => _host.Context.Post(static c => ((Action)c!)(), continuation);

        public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
    }
}
