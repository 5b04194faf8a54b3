namespace Korvane.Engine;

/// <summary>
/// Which thread is a host's main thread. A run of the host's loop (its start, a frame, a main-thread call) claims
/// it for as long as the run lasts; the thread that claimed it last stays the main thread between runs, so that
/// work resumed there runs at once. While a claim is held, a claim from another thread is refused: frames and
/// main-thread work never run on two threads at once.
/// </summary>
internal sealed class MainThread
{
    private readonly object _gate = new();
    private int _id = Environment.CurrentManagedThreadId;
    private int _depth;

    public bool IsCurrent => Volatile.Read(ref _id) == Environment.CurrentManagedThreadId;

    /// <summary>Claims the calling thread; the claim ends when the returned value is disposed.</summary>
    /// <exception cref="InvalidOperationException">Another thread holds the claim.</exception>
    public Claim Enter()
    {
        int thread = Environment.CurrentManagedThreadId;
        lock (_gate)
        {
            if (_depth > 0 && _id != thread)
            {
                throw new InvalidOperationException(
                    $"Thread {thread} cannot run the host's frames or main-thread work: its main thread, thread {_id}, is running them. "
                    + "Post the work to the host's context, or await Frames.SwitchToMainThread().");
            }

            Volatile.Write(ref _id, thread);
            _depth++;
        }

        return new Claim(this);
    }

    private void Exit()
    {
        lock (_gate)
            _depth--;
    }

    internal readonly struct Claim(MainThread owner) : IDisposable
    {
        public void Dispose() => owner.Exit();
    }
}
