using System.Collections.Concurrent;

namespace Korvane.Engine;

/// <summary>
/// The synchronization context of the main thread. Posted callbacks wait in a queue that the host drains once
/// per frame at its update point; a callback posted while the queue drains runs on the next frame, so a
/// callback that posts itself cannot stall a frame. Callbacks run in the order they were posted.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameHost _host;

    internal MainThreadContext(GameHost host) => _host = host;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_host.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
            throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal int Pending => _queue.Count;

    internal void Drain()
    {
        for (int count = _queue.Count; count > 0 && _queue.TryDequeue(out var item); count--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
