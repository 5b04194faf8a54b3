namespace Korvane.Fuzz;

/// <summary>
/// Runs inputs one at a time on a thread of its own, so that a hung input can be told from a slow one and the
/// allocations of one input are counted alone. A worker that hung is given up: its thread stays blocked and, being
/// a background thread, ends with the process.
/// </summary>
internal sealed class InputWorker : IDisposable
{
    // Deep recursion in a reader should show as a finding, not as the worker's own stack running out first.
    private const int StackSize = 16 * 1024 * 1024;

    private readonly FuzzTarget _target;
    private readonly SemaphoreSlim _start = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private byte[] _input = [];
    private Outcome _outcome;
    private bool _stopping;

    public InputWorker(FuzzTarget target)
    {
        _target = target;
        var thread = new Thread(Work, StackSize) { IsBackground = true, Name = $"fuzz {target.Name}" };
        thread.Start();
    }

    /// <summary>Runs one input; false when it did not end within <paramref name="limit"/>.</summary>
    public bool TryRun(byte[] input, TimeSpan limit, out Outcome outcome)
    {
        _input = input;
        _start.Release();
        if (!_done.Wait(limit))
        {
            outcome = default;
            return false;
        }

        outcome = _outcome;
        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _start.Release();
    }

    private void Work()
    {
        while (true)
        {
            _start.Wait();
            if (_stopping)
                return;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Exception? failure = null;
            try
            {
                _target.Run(_input);
            }
            catch (Exception ex)
            {
                failure = ex;
            }

            _outcome = new Outcome(failure, GC.GetAllocatedBytesForCurrentThread() - before);
            _done.Release();
        }
    }

    /// <summary>How one input ended: the exception that escaped, if any, and the bytes allocated meanwhile.</summary>
    public readonly record struct Outcome(Exception? Failure, long Allocated);
}
