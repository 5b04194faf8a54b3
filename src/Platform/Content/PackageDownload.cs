using System.Buffers;
using System.Collections.Concurrent;
using System.Net;

namespace Korvane.Content;

/// <summary>
/// Brings one package of an update record into place. Its files are received a few at a time, each into a
/// partial file in the staging folder; once received, a file is checked against its size and SHA-256 and only
/// then moved on: within the staging folder when it replaces a file of the previous version, straight to its
/// path when the previous version has no file there. When every file is verified, the package is committed.
/// A connection that breaks, or a transfer that stalls (too few bytes within a window), leaves the partial file for
/// the next attempt to resume with a range request; a file whose bytes do not match is deleted.
/// </summary>
internal sealed class PackageDownload
{
    private const int ChunkBytes = 256 * 1024;

    private readonly PackageUpdate _update;
    private readonly UpdateRecord _record;
    private readonly ContentSettings _settings;
    private readonly SemaphoreSlim _transfers;
    private readonly CancellationTokenSource _abort = new();
    private readonly ConcurrentDictionary<string, bool> _folders = new(StringComparer.Ordinal);
    private readonly bool _mayResume;
    private Exception? _firstFailure;

    private PackageDownload(PackageUpdate update, UpdateRecord record, ContentSettings settings)
    {
        _update = update;
        _record = record;
        _settings = settings;
        _transfers = new SemaphoreSlim(Math.Max(1, settings.MaxConcurrentDownloads));
        // Without a staging folder no earlier attempt left anything to take up, so no file needs looking for.
        _mayResume = Directory.Exists(Path.Combine(update.Folder, PackagePaths.StagingFolder));
    }

    public static async Task RunAsync(PackageUpdate update, UpdateRecord record, ContentSettings settings)
    {
        var download = new PackageDownload(update, record, settings);
        using (download._abort)
        using (download._transfers)
            await download.FetchAllAsync().ConfigureAwait(false);
        LocalPackage.Commit(update);
        update.IsCommitted = true;
    }

    private async Task FetchAllAsync()
    {
        Task[] files = _update.Plan
            .Where(f => f.State == PlannedFileState.Fetch)
            .Select(f => FetchOrRecordFailureAsync(f.File))
            .ToArray();
        await Task.WhenAll(files).ConfigureAwait(false);
        if (_firstFailure is not null)
            throw _firstFailure;
    }

    private async Task FetchOrRecordFailureAsync(PackageFile file)
    {
        try
        {
            await FetchAsync(file).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            // The first failure stops the others; their partial files stay for the next attempt.
            if (Interlocked.CompareExchange(ref _firstFailure, Describe(file, ex), null) is null)
                await _abort.CancelAsync().ConfigureAwait(false);
        }
    }

    private async Task FetchAsync(PackageFile file)
    {
        string partial = LocalPackage.PartialPath(_update.Folder, file);
        string verified = LocalPackage.ReplacesPrevious(_update, file) ? LocalPackage.StagedPath(_update.Folder, file) : LocalPackage.FilePath(_update.Folder, file);
        if (_mayResume && LocalPackage.Holds(verified, file))
            return;
        CreateFolderOf(partial);
        CreateFolderOf(verified);

        long resumeFrom = _mayResume ? KeptLength(partial, file) : 0;
        if (resumeFrom < file.Size || !File.Exists(partial))
            await TransferAsync(file, partial, resumeFrom).ConfigureAwait(false);
        bool holds = LocalPackage.Holds(partial, file);
        if (!holds && resumeFrom > 0)
        {
            // What an earlier attempt left may belong to other bytes (the file changed on the server since): fetch it whole once.
            File.Delete(partial);
            await TransferAsync(file, partial, 0).ConfigureAwait(false);
            holds = LocalPackage.Holds(partial, file);
        }

        if (!holds)
        {
            // Bytes that failed their check are never kept, not even to resume from.
            File.Delete(partial);
            throw new InvalidDataException("its bytes do not match the SHA-256 in the index");
        }

        File.Move(partial, verified, overwrite: true);
    }

    private async Task TransferAsync(PackageFile file, string partial, long resumeFrom)
    {
        await _transfers.WaitAsync(_abort.Token).ConfigureAwait(false);
        try
        {
            await ReceiveAsync(file, partial, resumeFrom).ConfigureAwait(false);
        }
        finally
        {
            // The hash check reads the file back from the disk cache; the next transfer need not wait for it.
            _transfers.Release();
        }
    }

    /// <summary>How many bytes of a partial file an earlier attempt left; a file longer than the index says is dropped.</summary>
    private static long KeptLength(string partial, PackageFile file)
    {
        var info = new FileInfo(partial);
        if (!info.Exists)
            return 0;
        if (info.Length <= file.Size)
            return info.Length;
        File.Delete(partial);
        return 0;
    }

    private async Task ReceiveAsync(PackageFile file, string partial, long resumeFrom)
    {
        try
        {
            await ReceiveFromAsync(file, partial, resumeFrom).ConfigureAwait(false);
        }
        catch (RangeNotSatisfiedException)
        {
            await ReceiveFromAsync(file, partial, 0).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            File.Delete(partial);
            throw;
        }
    }

    private async Task ReceiveFromAsync(PackageFile file, string partial, long resumeFrom)
    {
        Uri url = PackagePaths.FileUrl(_update.Server.Url, file.Path);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (resumeFrom > 0)
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(resumeFrom, null);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        idle.CancelAfter(_settings.Timeout);
        using HttpResponseMessage response = await SendAsync(request, url, idle).ConfigureAwait(false);
        long offset = AcceptedOffset(response, url, resumeFrom);

        await using var output = new FileStream(partial, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None, 1);
        if (offset > 0)
        {
            output.SetLength(offset);
            output.Position = offset;
        }

        await using Stream body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        long total = await CopyAsync(body, output, file, offset, idle).ConfigureAwait(false);
        if (total != file.Size)
            throw new InvalidDataException($"the server sent {total} bytes where the index lists {file.Size}");
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, Uri url, CancellationTokenSource idle)
    {
        try
        {
            return await ContentHttp.SendAsync(request, idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
        {
            throw new IOException($"{url} did not answer within {_settings.Timeout.TotalSeconds:0} seconds.");
        }
    }

    /// <summary>Where the body starts in the file: the resume point for a matching partial answer, 0 for a whole one.</summary>
    private static long AcceptedOffset(HttpResponseMessage response, Uri url, long resumeFrom)
    {
        if (resumeFrom > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            throw new RangeNotSatisfiedException();
        if (!response.IsSuccessStatusCode)
            throw new IOException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}.");
        if (response.StatusCode != HttpStatusCode.PartialContent)
            return 0;
        if (resumeFrom == 0 || response.Content.Headers.ContentRange?.From != resumeFrom)
            throw new IOException($"{url} answered with a range that was not asked for.");
        return resumeFrom;
    }

    /// <summary>Writes the body after the first <paramref name="offset"/> bytes; never more than the index lists.</summary>
    private async Task<long> CopyAsync(Stream body, FileStream output, PackageFile file, long offset, CancellationTokenSource idle)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        var stall = new StallWatch(_settings.StallWindow, _settings.StallMinimumBytes);
        try
        {
            long total = offset;
            int read;
            while ((read = await ReadChunkAsync(body, buffer, idle, stall).ConfigureAwait(false)) > 0)
            {
                if (total + read > file.Size)
                    throw new InvalidDataException($"the server sent more than the {file.Size} bytes the index lists");
                output.Write(buffer, 0, read);
                total += read;
                _record.AddReceived(read);
                stall.Received(read);
            }

            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A read ends at the idle time-out, or sooner when the stall rule's window runs out first.
    private async Task<int> ReadChunkAsync(Stream body, byte[] buffer, CancellationTokenSource idle, StallWatch stall)
    {
        TimeSpan stallDeadline = stall.ReadDeadline;
        bool stallFirst = stallDeadline != Timeout.InfiniteTimeSpan && (_settings.Timeout == Timeout.InfiniteTimeSpan || stallDeadline < _settings.Timeout);
        idle.CancelAfter(stallFirst ? stallDeadline : _settings.Timeout);
        try
        {
            return await body.ReadAsync(buffer.AsMemory(0, ChunkBytes), idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
        {
            throw stallFirst ? stall.Stalled() : new IOException($"No data arrived for {_settings.Timeout.TotalSeconds:0} seconds.");
        }
    }

    private void CreateFolderOf(string path)
    {
        string folder = Path.GetDirectoryName(path)!;
        if (!_folders.ContainsKey(folder))
        {
            Directory.CreateDirectory(folder);
            _folders.TryAdd(folder, true);
        }
    }

    private ContentPackageException Describe(PackageFile file, Exception failure)
    {
        string what = failure is InvalidDataException ? "was refused" : "could not be downloaded";
        return new ContentPackageException($"The file '{file.Path}' of the package '{_update.Key}' {what}: {failure.Message}", failure);
    }

    private sealed class RangeNotSatisfiedException : Exception;
}
