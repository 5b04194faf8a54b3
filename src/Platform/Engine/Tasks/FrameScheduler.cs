namespace Korvane.Engine;

/// <summary>
/// The frame-driven waits (next frame, game-time delay, condition) that the host resumes at its update point.
/// A wait registered before a frame's update point is first examined at that update point; one registered
/// during an update point is first examined at the next one. Completions run on the main thread, outside the lock.
/// </summary>
internal sealed class FrameScheduler
{
    // Delays compare sums of game-time steps; allow for their rounding.
    private const double TimeTolerance = 1e-9;

    private readonly object _gate = new();
    private readonly List<Wait> _waits = [];
    private readonly List<Wait> _examined = [];
    private readonly List<Wait> _notDue = [];
    private long _updatePoints;

    public int Count
    {
        get
        {
            lock (_gate)
                return _waits.Count;
        }
    }

    public Task NextFrame(long frame) => Add(new Wait(WaitKind.NextFrame) { Frame = frame });

    public Task Delay(double dueTime) => Add(new Wait(WaitKind.Delay) { DueTime = dueTime });

    public Task Until(Func<bool> condition) => Add(new Wait(WaitKind.Condition) { Condition = condition });

    /// <summary>Completes every wait that is due at this update point.</summary>
    public void ResumeDue(long frame, double time)
    {
        lock (_gate)
        {
            long point = ++_updatePoints;
            for (int i = _waits.Count - 1; i >= 0; i--)
            {
                if (_waits[i].UpdatePoint < point)
                {
                    _examined.Add(_waits[i]);
                    _waits.RemoveAt(i);
                }
            }
        }

        // Registration order is kept so waits that come due together resume in the order they were made.
        _examined.Reverse();
        foreach (Wait wait in _examined)
        {
            if (!IsDue(wait, frame, time, out Exception? failure))
            {
                _notDue.Add(wait);
                continue;
            }

            if (failure is null)
                wait.Completion.TrySetResult();
            else
                wait.Completion.TrySetException(failure);
        }

        _examined.Clear();
        if (_notDue.Count > 0)
        {
            lock (_gate)
                _waits.InsertRange(0, _notDue);
            _notDue.Clear();
        }
    }

    private Task Add(Wait wait)
    {
        lock (_gate)
        {
            wait.UpdatePoint = _updatePoints;
            _waits.Add(wait);
        }

        return wait.Completion.Task;
    }

    private static bool IsDue(Wait wait, long frame, double time, out Exception? failure)
    {
        failure = null;
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                return frame > wait.Frame;
            case WaitKind.Delay:
                return time + TimeTolerance >= wait.DueTime;
            default:
                try
                {
                    return wait.Condition!();
                }
                catch (Exception ex)
                {
                    failure = ex;
                    return true;
                }
        }
    }

    private enum WaitKind
    {
        NextFrame,
        Delay,
        Condition,
    }

    private sealed class Wait(WaitKind kind)
    {
        public WaitKind Kind { get; } = kind;

        // Continuations run inline on the main thread when the host completes the wait.
        public TaskCompletionSource Completion { get; } = new();

        public long UpdatePoint { get; set; }

        public long Frame { get; init; }

        public double DueTime { get; init; }

        public Func<bool>? Condition { get; init; }
    }
}
