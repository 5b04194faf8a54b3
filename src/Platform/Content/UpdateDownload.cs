using System.Collections.Concurrent;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>
/// One download of an update record: the files of every package still to put in place, in package order, taken
/// by as many transfers at a time as the settings allow, so the first files of a package arrive while the last of
/// the one before are still under way. Packages are committed in the record's order, each once its own files are
/// verified and the one before it is in place. A failure stops its package and every later one; packages before it
/// still complete and are put in place, as they would have been had the packages come one after another.
/// </summary>
internal sealed class UpdateDownload
{
    private readonly PackageDownload[] _packages;
    private readonly StagingRemovals _removals;
    private readonly (int Package, PackageFile File)[] _files;
    private int _next = -1;

    private UpdateDownload(PackageDownload[] packages, StagingRemovals removals)
    {
        _packages = packages;
        _removals = removals;
        _files = packages.SelectMany((p, i) => p.Files.Select(f => (i, f))).ToArray();
    }

    public static async Task RunAsync(UpdateRecord record, ContentSettings settings, StagingRemovals removals)
    {
        var folders = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal);
        PackageDownload[] packages = record.Packages
            .Where(p => !p.IsUpToDate && !p.IsCommitted)
            .Select(p => new PackageDownload(p, record, settings, folders))
            .ToArray();
        try
        {
            await new UpdateDownload(packages, removals).FetchAndCommitAsync(Math.Max(1, settings.MaxConcurrentDownloads)).ConfigureAwait(false);
        }
        finally
        {
            foreach (PackageDownload package in packages)
                package.Dispose();
        }
    }

    private async Task FetchAndCommitAsync(int transfers)
    {
        Task[] running = Enumerable.Range(0, Math.Min(transfers, _files.Length)).Select(_ => Task.Run(TransferAsync)).ToArray();
        Task all = Task.WhenAll(running);
        try
        {
            for (int i = 0; i < _packages.Length; i++)
            {
                PackageDownload package = _packages[i];
                await package.Fetched.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                if (!package.Fetched.IsCompletedSuccessfully)
                    break;
                // A retired staging folder still being removed would stand where this package's goes.
                await _removals.Settled.ConfigureAwait(false);
                package.Commit(_removals);
                Log.Info($"Content package '{package.Update.Key}' {package.Update.Version} is in place.");
            }
        }
        catch
        {
            StopFrom(0);
            await SettleAsync(all).ConfigureAwait(false);
            throw;
        }

        // Nothing may still be writing in the package folders once the download has ended, whatever its outcome.
        await SettleAsync(all).ConfigureAwait(false);
        if (_packages.FirstOrDefault(p => p.Failure is not null)?.Failure is { } failure)
            throw failure;
    }

    private async Task SettleAsync(Task transfers)
    {
        await transfers.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        foreach (PackageDownload package in _packages)
            await package.MovesDone().ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
    }

    // One transfer at a time, taking the next file to fetch until none is left; a stopped package's files are passed over.
    private async Task TransferAsync()
    {
        int next;
        while ((next = Interlocked.Increment(ref _next)) < _files.Length)
        {
            (int index, PackageFile file) = _files[next];
            PackageDownload package = _packages[index];
            if (package.IsStopped)
                continue;
            await package.FetchOrRecordFailureAsync(file).ConfigureAwait(false);
            if (package.Failure is not null)
                StopFrom(index + 1);
        }
    }

    private void StopFrom(int first)
    {
        for (int i = first; i < _packages.Length; i++)
            _packages[i].Stop();
    }
}
