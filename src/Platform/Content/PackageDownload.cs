/*
 * Fetches the planned files of one package over HTTP and commits them together. RunAsync starts
 * FetchAllAsync, which creates a task per file to fetch; FetchInSlotAsync makes each wait for a
 * semaphore slot and turns its errors into shared state. FetchAsync decides what can be reused
 * from disk, and ReceiveAsync streams the rest while hashing it. The tasks share _abort and
 * _firstFailure: the first error is recorded and cancels the others, and it is thrown only after
 * they have all ended, so Commit is not reached.
 */
using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>
/// Brings one package of an update record into place: its files a few at a time, each into a partial file,
/// checked against its size and hash and only then staged; once every file is staged, the package is committed.
/// A connection that breaks leaves the partial file for the next attempt to resume with a range request; a file
/// whose bytes do not match is deleted.
/// </summary>
internal sealed class PackageDownload
{
    private const int ChunkBytes = 81920;

    private readonly PackageUpdate _update;
    private readonly UpdateRecord _record;
    private readonly ContentSettings _settings;
    /// <summary>
    /// Linked into the token of each request. Whether it is cancelled is also how the catch filters
    /// tell a stop caused by another file from a timeout.
    /// </summary>
    private readonly CancellationTokenSource _abort = new();
    /// <summary>
    /// Set once through CompareExchange, so later failures do not replace the first; read after all
    /// tasks have ended.
    /// </summary>
    private Exception? _firstFailure;

    private PackageDownload(PackageUpdate update, UpdateRecord record, ContentSettings settings)
    {
        _update = update;
        _record = record;
        _settings = settings;
    }

    public static async Task RunAsync(PackageUpdate update, UpdateRecord record, ContentSettings settings)
    {
        var download = new PackageDownload(update, record, settings);
        using (download._abort)
            await download.FetchAllAsync().ConfigureAwait(false);
        LocalPackage.Commit(update);
    }

    private async Task FetchAllAsync()
    {
        // A limit of zero would leave every task waiting and a negative one would throw, so at
        // least one slot is given.
        using var slots = new SemaphoreSlim(Math.Max(1, _settings.MaxConcurrentDownloads));
        Task[] files = _update.Plan
            .Where(f => f.State == PlannedFileState.Fetch)
            .Select(f => FetchInSlotAsync(f.File, slots))
            .ToArray();
        // FetchInSlotAsync records download errors instead of throwing them, so this waits for all
        // tasks and the semaphore is not disposed while one still uses it.
        await Task.WhenAll(files).ConfigureAwait(false);
        if (_firstFailure is not null)
            throw _firstFailure;
    }

    private async Task FetchInSlotAsync(PackageFile file, SemaphoreSlim slots)
    {
        // Kept apart from the second try block because a task cancelled while waiting holds no
        // slot and must not release one.
        try
        {
            await slots.WaitAsync(_abort.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        // Cancellation after _abort was triggered is only the echo of another file's failure and
        // is swallowed; any other exception is a failure of this file.
        try
        {
            await FetchAsync(file).ConfigureAwait(false);
        }
        catch (Exception ex) when (!(ex is OperationCanceledException && _abort.IsCancellationRequested))
        {
            // The first failure stops the others; their partial files stay for the next attempt.
            if (Interlocked.CompareExchange(ref _firstFailure, Describe(file, ex), null) is null)
                await _abort.CancelAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            slots.Release();
        }
    }

    private async Task FetchAsync(PackageFile file)
    {
        string staged = LocalPackage.StagedPath(_update.Folder, file);
        string partial = LocalPackage.PartialPath(_update.Folder, file);
        // A file staged by an earlier attempt is hashed again and, if it matches, costs no
        // request.
        if (LocalPackage.Holds(staged, file))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        long resumeFrom = StartingPoint(partial, file);
        if (resumeFrom == file.Size)
        {
            File.Move(partial, staged, overwrite: true);
            return;
        }

        try
        {
            await ReceiveAsync(file, partial, resumeFrom).ConfigureAwait(false);
        }
        catch (RangeNotSatisfiedException)
        {
            // The server refused the range, so the partial file is dropped and the whole file
            // requested. With a start of 0 the same exception cannot be raised, so there is no
            // further retry.
            File.Delete(partial);
            await ReceiveAsync(file, partial, 0).ConfigureAwait(false);
        }

        // Reached only when ReceiveAsync has checked size and hash and closed the file.
        File.Move(partial, staged, overwrite: true);
    }

    /// <summary>How many bytes of a partial file an earlier attempt left that can be kept; a complete one is checked now.</summary>
    private static long StartingPoint(string partial, PackageFile file)
    {
        var info = new FileInfo(partial);
        if (!info.Exists)
            return 0;
        // The shorter prefix is kept unchecked, for instance 400 of 1000 bytes; ReceiveAsync
        // hashes it together with the new bytes, so damage in it shows at the end.
        if (info.Length < file.Size)
            return info.Length;
        if (info.Length == file.Size && LocalPackage.HashOf(partial) == file.Sha256)
            return file.Size;
        // Too long, or the right length with the wrong hash: nothing in it can be resumed from.
        File.Delete(partial);
        return 0;
    }

    private async Task ReceiveAsync(PackageFile file, string partial, long resumeFrom)
    {
        Uri url = PackagePaths.FileUrl(_update.Server.Url, file.Path);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // An open-ended range: a start of 400 asks for byte 400 up to the end.
        if (resumeFrom > 0)
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(resumeFrom, null);
        // Fires on either the shared abort or this request's own timer, which CopyAsync restarts
        // before each read.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        idle.CancelAfter(_settings.Timeout);
        using HttpResponseMessage response = await SendAsync(request, url, idle).ConfigureAwait(false);
        long offset = AcceptedOffset(response, url, resumeFrom);

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            // Open keeps the prefix to resume from, while Create discards old content. The inner
            // block closes the stream before the catch below deletes the file, which is opened
            // without sharing.
            await using (var output = new FileStream(partial, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, useAsync: true))
            {
                // The listed hash covers the whole file, so the bytes already on disk must enter
                // it before the received ones.
                if (offset > 0)
                    await HashPrefixAsync(output, offset, hash, idle.Token).ConfigureAwait(false);
                output.SetLength(offset);
                output.Position = offset;
                await using Stream body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                long total = await CopyAsync(body, output, hash, file, offset, idle).ConfigureAwait(false);
                // CopyAsync stops a body that is too long, so this catches one that ended early.
                if (total != file.Size)
                    throw new InvalidDataException($"the server sent {total} bytes where the index lists {file.Size}");
            }

            if (Convert.ToHexStringLower(hash.GetHashAndReset()) != file.Sha256)
                throw new InvalidDataException("its bytes do not match the SHA-256 in the index");
        }
        catch (InvalidDataException)
        {
            // Bytes that failed their check are never kept, not even to resume from.
            File.Delete(partial);
            throw;
        }
    }

    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, Uri url, CancellationTokenSource idle)
    {
        try
        {
            // Returning at the headers leaves the body to be streamed by CopyAsync, so this wait
            // covers only the server's answer.
            return await ContentHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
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
        // A server may ignore the range and send the whole file; offset 0 then makes ReceiveAsync
        // overwrite the partial file.
        if (response.StatusCode != HttpStatusCode.PartialContent)
            return 0;
        // Bytes starting elsewhere would be written at the wrong position. After asking from 400,
        // only a range starting at 400 is accepted.
        if (resumeFrom == 0 || response.Content.Headers.ContentRange?.From != resumeFrom)
            throw new IOException($"{url} answered with a range that was not asked for.");
        return resumeFrom;
    }

    private static async Task HashPrefixAsync(FileStream output, long length, IncrementalHash hash, CancellationToken cancellation)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            output.Position = 0;
            long left = length;
            while (left > 0)
            {
                // Capped at what is left, since a rented buffer can be larger than requested and
                // bytes past the prefix must stay out of the hash.
                int read = await output.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellation).ConfigureAwait(false);
                if (read == 0)
                    throw new IOException("The partial file shrank while it was read.");
                hash.AppendData(buffer, 0, read);
                left -= read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<long> CopyAsync(Stream body, FileStream output, IncrementalHash hash, PackageFile file, long offset, CancellationTokenSource idle)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            // Counts from the resume point, so it compares directly with the listed size: offset
            // 400 plus 600 received gives 1000.
            long total = offset;
            while (true)
            {
                // Restarting the timer makes the timeout a limit on silence, not on the whole
                // transfer; a slow but steady download continues.
                idle.CancelAfter(_settings.Timeout);
                int read;
                try
                {
                    read = await body.ReadAsync(buffer.AsMemory(0, ChunkBytes), idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
                {
                    throw new IOException($"No data arrived for {_settings.Timeout.TotalSeconds:0} seconds.");
                }

                if (read == 0)
                    return total;
                // Tested before writing, so an oversized body is cut off at the first chunk that
                // crosses the limit.
                if (total + read > file.Size)
                    throw new InvalidDataException($"the server sent more than the {file.Size} bytes the index lists");
                await output.WriteAsync(buffer.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                hash.AppendData(buffer, 0, read);
                total += read;
                // Counts only bytes from the network; a resumed prefix is not included.
                _record.AddReceived(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private ContentPackageException Describe(PackageFile file, Exception failure)
    {
        string what = failure is InvalidDataException ? "was refused" : "could not be downloaded";
        return new ContentPackageException($"The file '{file.Path}' of the package '{_update.Key}' {what}: {failure.Message}", failure);
    }

    /// <summary>
    /// Carries a refused range from AcceptedOffset to FetchAsync, which handles it by starting
    /// over.
    /// </summary>
    private sealed class RangeNotSatisfiedException : Exception;
}
