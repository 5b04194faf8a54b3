using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace Korvane.Content;

/// <summary>
/// The files of one package of an update record, as <see cref="UpdateDownload"/> hands them out. Each file is
/// received into a partial file in the staging folder and checked against its size and SHA-256; a file that holds
/// the listed bytes is then moved on: within the staging folder when it replaces a file of the previous version,
/// straight to its path when the previous version has no file there. Once every file is verified, the package can be
/// committed. A connection that breaks, or a transfer that stalls (too few bytes within a window), leaves the partial
/// file for the next attempt to resume with a range request; a file whose bytes do not match is deleted.
/// <para>
/// A file taken up where an earlier attempt stopped is hashed as its bytes arrive, after the bytes it kept, so that a
/// mismatch can be fetched again whole within the same transfer. A file received whole is hashed once its transfer
/// slot is free, from the disk cache, beside the next transfers: hashing on the receiving path would hold the slot.
/// </para>
/// </summary>
internal sealed class PackageDownload : IDisposable
{
    private const int ChunkBytes = 256 * 1024;

    private readonly UpdateRecord _record;
    private readonly ContentSettings _settings;
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _fetched = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentDictionary<string, bool> _folders;
    private readonly bool _mayResume;
    private readonly List<Task> _moves = [];
    private int _filesLeft;
    private ContentPackageException? _failure;

    public PackageDownload(PackageUpdate update, UpdateRecord record, ContentSettings settings, ConcurrentDictionary<string, bool> folders)
    {
        Update = update;
        _record = record;
        _settings = settings;
        _folders = folders;
        Files = update.Plan.Where(f => f.State == PlannedFileState.Fetch).Select(f => f.File).ToArray();
        _filesLeft = Files.Count;
        // Without a staging folder no earlier attempt left anything to take up, so no file needs looking for.
        _mayResume = Directory.Exists(Path.Combine(update.Folder, PackagePaths.StagingFolder));
        if (_filesLeft == 0)
            _fetched.TrySetResult();
    }

    public PackageUpdate Update { get; }

    /// <summary>The files to fetch, in the order of the index.</summary>
    public IReadOnlyList<PackageFile> Files { get; }

    /// <summary>Completes once every file is verified; is cancelled when the package is stopped (see <see cref="Failure"/>).</summary>
    public Task Fetched => _fetched.Task;

    public bool IsStopped => _abort.IsCancellationRequested;

    /// <summary>The package's first failure, which stopped the rest of its files.</summary>
    public ContentPackageException? Failure => Volatile.Read(ref _failure);

    /// <summary>
    /// Receives one file while the caller holds a transfer slot; closing and moving the verified file follow after
    /// the call returns, so the slot's next request goes out meanwhile. A failure, here or later, is recorded and
    /// stops the package, whose other partial files stay for the next attempt.
    /// </summary>
    public async Task FetchOrRecordFailureAsync(PackageFile file)
    {
        try
        {
            if (await ReceiveFileAsync(file).ConfigureAwait(false) is { } received)
            {
                lock (_moves)
                    _moves.Add(Task.Run(() => MoveInPlace(file, received)));
            }
            else
                FileVerified();
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
        }
        catch (Exception ex)
        {
            RecordFailure(file, ex);
        }
    }

    /// <summary>Completes once the files received so far are moved on (or their failure recorded).</summary>
    public Task MovesDone()
    {
        lock (_moves)
            return Task.WhenAll(_moves);
    }

    /// <summary>Stops the transfers under way and takes no more files: a package before it failed, or its own file did.</summary>
    public void Stop()
    {
        _fetched.TrySetCanceled();
        _abort.Cancel();
    }

    /// <summary>Puts the verified package in place: staged files, then the index; the staging folder is retired.</summary>
    public void Commit(StagingRemovals removals)
    {
        LocalPackage.Commit(Update, removals);
        Update.IsCommitted = true;
    }

    public void Dispose() => _abort.Dispose();

    /// <summary>The file received, still open, and checked unless it came whole; none when an earlier attempt left it in place.</summary>
    private async Task<Received?> ReceiveFileAsync(PackageFile file)
    {
        string partial = LocalPackage.PartialPath(Update.Folder, file);
        string verified = LocalPackage.ReplacesPrevious(Update, file) ? LocalPackage.StagedPath(Update.Folder, file) : LocalPackage.FilePath(Update.Folder, file);
        if (_mayResume && LocalPackage.Holds(verified, file))
            return null;
        CreateFolderOf(partial);
        CreateFolderOf(verified);

        long resumeFrom = _mayResume ? KeptLength(partial, file) : 0;
        if (resumeFrom == file.Size && File.Exists(partial))
            return Checked(new Received(partial, verified, null, LocalPackage.Holds(partial, file)));
        Received received = await ReceiveAsync(file, partial, verified, resumeFrom).ConfigureAwait(false);
        if (received.Holds == false && resumeFrom > 0)
        {
            // What an earlier attempt left may belong to other bytes (the file changed on the server since): fetch it whole once.
            received.Close();
            File.Delete(partial);
            received = await ReceiveAsync(file, partial, verified, 0).ConfigureAwait(false);
        }

        return Checked(received);
    }

    // A received file not yet hashed passes; it is checked before it is moved.
    private static Received Checked(Received received)
    {
        if (received.Holds != false)
            return received;

        // Bytes that failed their check are never kept, not even to resume from.
        received.Close();
        File.Delete(received.Partial);
        throw new InvalidDataException("its bytes do not match the SHA-256 in the index");
    }

    private void MoveInPlace(PackageFile file, Received received)
    {
        try
        {
            received.Close();
            if (received.Holds is null)
                Checked(received with { Holds = LocalPackage.Holds(received.Partial, file) });
            File.Move(received.Partial, received.Verified, overwrite: true);
            FileVerified();
        }
        catch (Exception ex)
        {
            RecordFailure(file, ex);
        }
    }

    private void FileVerified()
    {
        if (Interlocked.Decrement(ref _filesLeft) == 0)
            _fetched.TrySetResult();
    }

    private void RecordFailure(PackageFile file, Exception failure)
    {
        if (Interlocked.CompareExchange(ref _failure, Describe(file, failure), null) is null)
            Stop();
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

    /// <summary>Receives the file into its partial file.</summary>
    private async Task<Received> ReceiveAsync(PackageFile file, string partial, string verified, long resumeFrom)
    {
        try
        {
            return await ReceiveFromAsync(file, partial, verified, resumeFrom).ConfigureAwait(false);
        }
        catch (RangeNotSatisfiedException)
        {
            return await ReceiveFromAsync(file, partial, verified, 0).ConfigureAwait(false);
        }
        catch (InvalidDataException)
        {
            File.Delete(partial);
            throw;
        }
    }

    private async Task<Received> ReceiveFromAsync(PackageFile file, string partial, string verified, long resumeFrom)
    {
        Uri url = PackagePaths.FileUrl(Update.Server.Url, file.Path);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (resumeFrom > 0)
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(resumeFrom, null);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        idle.CancelAfter(_settings.Timeout);
        Task<HttpResponseMessage> sending = SendAsync(request, url, idle);

        // The partial file is opened while the server answers; only the answer says where its body begins.
        bool existed = resumeFrom > 0;
        FileStream output;
        try
        {
            output = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch
        {
            await idle.CancelAsync().ConfigureAwait(false);
            await DiscardAsync(sending).ConfigureAwait(false);
            throw;
        }

        try
        {
            using HttpResponseMessage response = await sending.ConfigureAwait(false);
            long offset = AcceptedOffset(response, url, resumeFrom);
            output.SetLength(offset);
            using IncrementalHash? hash = offset > 0 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
            if (hash is not null)
            {
                // A resumed file is hashed as it arrives, the bytes kept from the earlier attempt first.
                LocalPackage.AppendFile(hash, output.SafeFileHandle, offset);
                output.Position = offset;
            }

            await using Stream body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            long total = await CopyAsync(body, output, hash, file, offset, idle).ConfigureAwait(false);
            if (total != file.Size)
                throw new InvalidDataException($"the server sent {total} bytes where the index lists {file.Size}");
            return new Received(partial, verified, output, hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset()) == file.Sha256);
        }
        catch
        {
            await output.DisposeAsync().ConfigureAwait(false);
            // A file made for an answer that never came holds nothing to resume from.
            if (!existed && new FileInfo(partial).Length == 0)
                File.Delete(partial);
            throw;
        }
    }

    private static async Task DiscardAsync(Task<HttpResponseMessage> sending)
    {
        try
        {
            (await sending.ConfigureAwait(false)).Dispose();
        }
        catch (Exception)
        {
            // The transfer is given up: how its request ended no longer matters.
        }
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

    /// <summary>Writes the body after the first <paramref name="offset"/> bytes, hashing it when a hash is given; never more than the index lists.</summary>
    private async Task<long> CopyAsync(Stream body, FileStream output, IncrementalHash? hash, PackageFile file, long offset, CancellationTokenSource idle)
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
                hash?.AppendData(buffer, 0, read);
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
        return new ContentPackageException($"The file '{file.Path}' of the package '{Update.Key}' {what}: {failure.Message}", failure);
    }

    /// <summary>
    /// Carries a refused range from AcceptedOffset to FetchAsync, which handles it by starting
    /// over.
    /// </summary>
    private sealed class RangeNotSatisfiedException : Exception;

    /// <summary>
    /// A received file: where it lies, where it goes once verified, its stream (open until it is moved) and whether it
    /// holds the listed bytes; none when it has not been hashed yet.
    /// </summary>
    private sealed record Received(string Partial, string Verified, FileStream? Output, bool? Holds)
    {
        public void Close() => Output?.Dispose();
    }
}
