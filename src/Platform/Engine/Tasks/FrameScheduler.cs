namespace Korvane.Engine;

/// <summary>
/// The frame-driven waits that the host resumes at three points of its frame: each fixed-step tick, the update
/// point (next frame, game-time and real-time delays, conditions) and the end of the frame. A wait registered
/// before one of its points is first examined at that point; one registered while that point resumes waits is
/// first examined at the next one. Completions run on the main thread, outside the lock.
/// </summary>
internal sealed class FrameScheduler
{
    private readonly WaitQueue _fixedStep = new();
    private readonly WaitQueue _update = new();
    private readonly WaitQueue _endOfFrame = new();

    public int Count => _fixedStep.Count + _update.Count + _endOfFrame.Count;

    public Task NextFrame(long frame) => _update.Add(new Wait(WaitKind.NextFrame) { Frame = frame });

    public Task Delay(double dueTime) => _update.Add(new Wait(WaitKind.Delay) { DueTime = dueTime });

    /// <summary>A delay of real time, due when the host's real clock reads <paramref name="dueTimestamp"/>.</summary>
    public Task RealDelay(long dueTimestamp) => _update.Add(new Wait(WaitKind.RealDelay) { DueTimestamp = dueTimestamp });

    /// <summary>Completes once the condition answers <paramref name="until"/>.</summary>
    public Task Condition(Func<bool> condition, bool until) =>
        _update.Add(new Wait(WaitKind.Condition) { Condition = condition, Until = until });

    public Task FixedStep() => _fixedStep.Add(new Wait(WaitKind.Point));

    public Task EndOfFrame() => _endOfFrame.Add(new Wait(WaitKind.Point));

    /// <summary>Completes every wait for the fixed step that was made before this tick.</summary>
    public void ResumeFixedStep() => _fixedStep.Resume(default);

    /// <summary>Completes every wait that is due at this update point.</summary>
    public void ResumeDue(long frame, double time, long timestamp) => _update.Resume(new Moment(frame, time, timestamp));

    /// <summary>Completes every wait for the end of the frame that was made before this point.</summary>
    public void ResumeEndOfFrame() => _endOfFrame.Resume(default);

    private readonly record struct Moment(long Frame, double Time, long Timestamp);

    private enum WaitKind
    {
        NextFrame,
        Delay,
        RealDelay,
        Condition,

        /// <summary>Due at the first point of its queue after it was made.</summary>
        Point,
    }

    private sealed class Wait(WaitKind kind)
    {
        // Delays compare sums of game-time steps; allow for their rounding.
        private const double TimeTolerance = 1e-9;

        public WaitKind Kind { get; } = kind;

        // Continuations run inline on the main thread when the host completes the wait.
        public TaskCompletionSource Completion { get; } = new();

        public long Point { get; set; }

        public long Frame { get; init; }

        public double DueTime { get; init; }

        public long DueTimestamp { get; init; }

        public Func<bool>? Condition { get; init; }

        public bool Until { get; init; }

        public bool IsDue(in Moment now, out Exception? failure)
        {
            failure = null;
            switch (Kind)
            {
                case WaitKind.NextFrame:
                    return now.Frame > Frame;
                case WaitKind.Delay:
                    return now.Time + TimeTolerance >= DueTime;
                case WaitKind.RealDelay:
                    return now.Timestamp >= DueTimestamp;
                case WaitKind.Condition:
                    try
                    {
                        return Condition!() == Until;
                    }
                    catch (Exception ex)
                    {
                        failure = ex;
                        return true;
                    }

                default:
                    return true;
            }
        }
    }

    /// <summary>The waits of one point of the frame, with scratch lists reused at every point.</summary>
    private sealed class WaitQueue
    {
        private readonly object _gate = new();
        private readonly List<Wait> _waits = [];
        private readonly List<Wait> _examined = [];
        private readonly List<Wait> _notDue = [];
        private long _points;

        public int Count
        {
            get
            {
                lock (_gate)
                    return _waits.Count;
            }
        }

        public Task Add(Wait wait)
        {
            lock (_gate)
            {
                wait.Point = _points;
                _waits.Add(wait);
            }

            return wait.Completion.Task;
        }

        public void Resume(in Moment now)
        {
            lock (_gate)
            {
                long point = ++_points;
                if (_waits.Count == 0)
                    return;
                for (int i = _waits.Count - 1; i >= 0; i--)
                {
                    if (_waits[i].Point < point)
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
                if (!wait.IsDue(now, out Exception? failure))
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
    }
}
