/*
 * Checks that Loom.RunAsync runs actions in the background with no more than Loom.maxThreads at
 * once, and that a caller waits when no slot is free. The tests start no host: they set the bound
 * themselves, hold or count the running actions with thread signals, and poll Loom.RunningThreads
 * to see slots come back.
 */
using Korvane.Engine;

namespace Korvane.Tests;

public sealed class RunAsyncTests : IDisposable
{
    /// <summary>
    /// The longest wait for background work. A passing test goes on as soon as its condition holds;
    /// a stuck one ends here instead of hanging.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly MemoryLogSink _log = new();

    // Each test sets the bound of the dispatcher's pool, a process-wide setting, that it needs; the dispatcher's
    // start sets it again for the tests that start one.
    public RunAsyncTests() => Log.AddSink(_log);

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_caller_blocks_while_the_bound_is_reached_and_gets_none()
    {
        Loom.maxThreads = 2;
        using var release = new ManualResetEventSlim();
        using var bothRunning = new CountdownEvent(2);
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(Loom.RunAsync(() =>
            {
                bothRunning.Signal();
                release.Wait(Patience);
            }));
        }

        // Once both actions have signalled, both slots are held until release is set, so the next
        // call has to wait.
        Assert.True(bothRunning.Wait(Patience));
        using var thirdReturned = new ManualResetEventSlim();
        // Starts as a real thread, so that the null found at the end must have come from RunAsync.
        Thread? thirdResult = Thread.CurrentThread;
        // The third call blocks its caller, so it gets a thread of its own and the test stays free
        // to release the slots.
        var caller = new Thread(() =>
        {
            thirdResult = Loom.RunAsync(() => { });
            thirdReturned.Set();
        });
        caller.Start();
        Assert.False(thirdReturned.Wait(TimeSpan.FromMilliseconds(200)));

        release.Set();
        Assert.True(thirdReturned.Wait(Patience));
        Assert.Null(thirdResult);
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningThreads == 0, Patience));
    }

    [Fact]
    public void Callers_arriving_together_never_run_more_than_the_bound()
    {
        // The window between the bound test and the increment is short: many rounds of callers released at once.
        const int callers = 8, rounds = 100;
        Loom.maxThreads = 1;
        int running = 0, peak = 0, finished = 0;
        using var start = new Barrier(callers);

        Parallel.For(0, callers, new ParallelOptions { MaxDegreeOfParallelism = callers }, _ =>
        {
            for (int round = 0; round < rounds; round++)
            {
                start.SignalAndWait(Patience);
                Loom.RunAsync(() =>
                {
                    // Increment returns how many actions are inside at this moment, so two that
                    // overlap would raise the peak to 2. The spin that follows keeps each action
                    // inside long enough for an overlap to show.
                    InterlockedMax(ref peak, Interlocked.Increment(ref running));
                    Thread.SpinWait(2000);
                    Interlocked.Decrement(ref running);
                    Interlocked.Increment(ref finished);
                });
            }
        });

        // The peak is read only after all 800 actions have finished.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref finished) == callers * rounds, Patience));
        Assert.Equal(1, peak);
    }

    [Fact]
    public void A_failing_or_missing_action_is_logged_and_frees_its_slot()
    {
        // With a single slot, a failed action that kept it would leave the next RunAsync call
        // waiting.
        Loom.maxThreads = 1;
        Loom.RunAsync(() => throw new InvalidOperationException("pool action failed"));
        Loom.RunAsync(null!);
        bool ran = false;
        Loom.RunAsync(() => ran = true);

        Assert.True(SpinWait.SpinUntil(() => Loom.RunningThreads == 0 && Volatile.Read(ref ran), Patience));
        IReadOnlyList<string> errors = _log.Lines(LogLevel.Exception);
        Assert.Contains(errors, e => e.Contains("pool action failed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(nameof(NullReferenceException), StringComparison.Ordinal));
    }

    /// <summary>
    /// Raises the target to the value without a lock. A swap lost to another thread is tried again
    /// with a fresh reading: with target 1 and value 2, if another thread stores 3 first, the swap
    /// returns 3 instead of 1, the next reading is not below 2, and the loop ends.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
