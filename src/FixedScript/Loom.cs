using Korvane.Engine;

namespace Korvane;

/// <summary>
/// Hands work from any thread to the main thread (next frame, or after a delay in game time) and from the
/// main thread to the thread pool, with a bound on how many pool actions run at once.
/// </summary>
/// <remarks>
/// Each queue is guarded by a monitor on the queue itself, held only to append or to move the due actions out;
/// actions always run outside both monitors, so an action may queue further actions. Within one frame every
/// immediate action runs before every delayed one, and an action queued during the run waits for a later frame.
/// </remarks>
public class Loom : Component
{
    /// <summary>Bound on the <see cref="RunAsync"/> actions running at once; the processor count after <see cref="Init"/>.</summary>
    public static int maxThreads = 6;

    private static int numThreads;
    private static Loom? _current;

    private readonly List<Action> _actions = [];
    private readonly List<DelayedQueueItem> _delayed = [];
    private readonly List<Action> curActions = [];
    private readonly List<DelayedQueueItem> curDelayeds = [];

    public static Loom? Current => _current;

    /// <summary>Queues the assigned action for the next frame.</summary>
    public static Action MainThreadRun
    {
        set => QueueOnMainThread(value, 0);
    }

    /// <summary>Number of <see cref="RunAsync"/> actions handed to the pool and not yet finished.</summary>
    internal static int RunningThreads => Volatile.Read(ref numThreads);

    [RunBeforeFirstScene]
    public static void Init()
    {
        maxThreads = Environment.ProcessorCount;
        Log.Info($"Loom ProcessorCount, {maxThreads}");
        var owner = new SceneObject("Loom");
        _current = owner.AddComponent<Loom>();
        owner.KeepAcrossScenes();
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0);

    /// <summary>
    /// Queues <paramref name="action"/> for the main thread: with a positive <paramref name="time"/> for the first
    /// frame whose game time has reached now plus that many seconds, otherwise (zero, negative, NaN) for the next frame.
    /// Raises a null-reference error before <see cref="Init"/>.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        Loom current = _current!;
        if (time > 0)
        {
            var item = new DelayedQueueItem { time = GameTime.Time + time, action = action };
            lock (current._delayed)
                current._delayed.Add(item);
        }
        else
        {
            lock (current._actions)
                current._actions.Add(action);
        }
    }

    public static void QueueOnMainThread(Action<object> action, object p) => QueueOnMainThread(action, p, 0);

    /// <summary>Queues the call of <paramref name="action"/> with <paramref name="p"/>, captured now.</summary>
    public static void QueueOnMainThread(Action<object> action, object p, float time) => QueueOnMainThread(() => action(p), time);

    /// <summary>
    /// Runs <paramref name="a"/> on a pool thread once fewer than <see cref="maxThreads"/> such actions run,
    /// sleeping in 1 ms steps until then. Always returns null.
    /// </summary>
    public static Thread? RunAsync(Action a)
    {
        // Test and increment in one step: callers passing the test together must not all start.
        while (true)
        {
            int running = Volatile.Read(ref numThreads);
            if (running < maxThreads)
            {
                if (Interlocked.CompareExchange(ref numThreads, running + 1, running) == running)
                    break;
                continue;
            }

            Thread.Sleep(1);
        }

        ThreadPool.QueueUserWorkItem(RunAction, a);
        return null;
    }

    protected override void OnFrame()
    {
        TakeQueuedActions();
        foreach (Action action in curActions)
            Run(action);
        curActions.Clear();

        TakeDueDelayedActions(GameTime.Time);
        foreach (DelayedQueueItem item in curDelayeds)
            Run(item.action);
        curDelayeds.Clear();
    }

    private static void RunAction(object? action)
    {
        try
        {
            ((Action)action!)();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    private void TakeQueuedActions()
    {
        lock (_actions)
        {
            if (_actions.Count == 0)
                return;
            curActions.AddRange(_actions);
            _actions.Clear();
        }
    }

    // Walks from the last item down, so items due in the same frame run in the reverse order of their queuing.
    private void TakeDueDelayedActions(float now)
    {
        lock (_delayed)
        {
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].time <= now)
                {
                    curDelayeds.Add(_delayed[i]);
                    _delayed.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>A delayed action and the game time, in seconds, at which it becomes due.</summary>
    public struct DelayedQueueItem
    {
        public float time;
        public Action action;
    }
}
