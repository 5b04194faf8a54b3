using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// Retired staging folders being removed on a worker, one after another, off the update's completion path: removing
/// a folder frees its blocks, which on a disk with online discard waits for the device, most after a burst of writes.
/// A folder left by an exit before its removal is found and removed by the next update check.
/// </summary>
internal sealed class StagingRemovals
{
    private readonly object _gate = new();
    private Task _removals = Task.CompletedTask;

    /// <summary>Completes once every removal queued so far has ended; it never fails.</summary>
    public Task Settled
    {
        get
        {
            lock (_gate)
                return _removals;
        }
    }

    /// <summary>Queues the removal of a retired folder after those queued before it.</summary>
    public void Remove(string folder)
    {
        lock (_gate)
            _removals = _removals.ContinueWith(_ => RemoveNow(folder), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    /// <summary>Removes a retired folder; a failure is logged, and the next update check tries again.</summary>
    public static void RemoveNow(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The leftover folder {folder} could not be removed ({ex.Message}); the next update check removes it.");
        }
    }
}
