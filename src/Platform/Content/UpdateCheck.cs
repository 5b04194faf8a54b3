using System.Security.Cryptography;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>Compares one package on the server with its local folder.</summary>
internal static class UpdateCheck
{
    /// <summary>
    /// Checks the packages at once and gives their updates in the order given. A failed check stops the checks after
    /// it, whose outcome no longer matters: the failure raised is that of the first package, in the order given, whose
    /// check failed. The removals of staging folders retired before are awaited first, so the folders are seen settled;
    /// what an exit in the middle of a commit left is then tidied, unless a download (which may be committing) runs.
    /// </summary>
    public static async Task<PackageUpdate[]> RunAllAsync(IReadOnlyList<KeyValuePair<string, bool>> packages, ContentSettings settings, StagingRemovals removals, bool tidyLeftovers)
    {
        await removals.Settled.ConfigureAwait(false);
        var stops = new CancellationTokenSource[packages.Count];
        for (int i = 0; i < stops.Length; i++)
            stops[i] = new CancellationTokenSource();
        try
        {
            var checks = new Task<PackageUpdate>[packages.Count];
            for (int i = 0; i < checks.Length; i++)
            {
                // Each on a worker of its own, so that their set-up and their first reading of the key overlap too.
                int index = i;
                checks[i] = Task.Run(() => RunOrStopLaterAsync(packages[index].Key, packages[index].Value, settings, stops, index));
            }
            await ((Task)Task.WhenAll(checks)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            var updates = new PackageUpdate[checks.Length];
            for (int i = 0; i < checks.Length; i++)
                updates[i] = await checks[i].ConfigureAwait(false);
            if (tidyLeftovers)
            {
                foreach (PackageUpdate update in updates)
                    TidyLeftovers(update, removals);
            }

            return updates;
        }
        finally
        {
            foreach (CancellationTokenSource stop in stops)
                stop.Dispose();
        }
    }

    public static async Task<PackageUpdate> RunAsync(string key, bool verifyLocalFiles, ContentSettings settings, CancellationToken cancellation = default)
    {
        string name = PackagePaths.NameOfKey(key);
        Uri url = PackagePaths.PackageUrl(settings.BundleServerUrl, key);
        string folder = PackagePaths.LocalPath(settings.LocalUpdateFolder, key);
        Task<byte[]> fetchingIndex = ContentHttp.GetSmallAsync(new Uri(url, PackagePaths.IndexFile), PackageIndex.MaxBytes, settings.Timeout, cancellation);
        Task<byte[]> fetchingSignature = ContentHttp.GetSmallAsync(new Uri(url, PackagePaths.SignatureFile), PackageSignature.MaxFileBytes, settings.Timeout, cancellation);
        Task<byte[][]> fetching = Task.WhenAll(fetchingIndex, fetchingSignature);
        SigningKeys.Lease publicKey;
        try
        {
            // A key not read yet is read while the server answers.
            publicKey = settings.PublicKeys.Rent();
        }
        catch
        {
            await ((Task)fetching).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            throw;
        }

        using (publicKey)
        {
            byte[][] fetched = await fetching.ConfigureAwait(false);
            ServerPackage server = VerifiedIndex(key, name, url, folder, fetched[0], fetched[1], publicKey.Key);
            cancellation.ThrowIfCancellationRequested();
            PackageIndex? local = ReadLocalIndex(server.Folder, name, publicKey.Key, out byte[]? localBytes);
            IReadOnlyList<PlannedFile> plan = Plan(server, local, verifyLocalFiles);
            bool indexIsCurrent = localBytes is not null && localBytes.AsSpan().SequenceEqual(server.IndexBytes);
            return new PackageUpdate(key, verifyLocalFiles, server, local, plan, indexIsCurrent);
        }
    }

    private static async Task<PackageUpdate> RunOrStopLaterAsync(string key, bool verifyLocalFiles, ContentSettings settings, CancellationTokenSource[] stops, int index)
    {
        try
        {
            return await RunAsync(key, verifyLocalFiles, settings, stops[index].Token).ConfigureAwait(false);
        }
        catch
        {
            for (int later = index + 1; later < stops.Length; later++)
                await stops[later].CancelAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// What an exit in the middle of a commit left: a staging folder beside an index whose files all check out is only
    /// garbage, and so is a retired one; both are removed on a worker. Any other staging folder is an unfinished
    /// download, which the next download resumes.
    /// </summary>
    private static void TidyLeftovers(PackageUpdate update, StagingRemovals removals)
    {
        if (update.IsUpToDate && Directory.Exists(Path.Combine(update.Folder, PackagePaths.StagingFolder)))
            LocalPackage.Retire(update.Folder, removals);
        else if (Directory.Exists(Path.Combine(update.Folder, PackagePaths.RetiredStagingFolder)))
            removals.Remove(Path.Combine(update.Folder, PackagePaths.RetiredStagingFolder));
    }

    private static ServerPackage VerifiedIndex(string key, string name, Uri url, string folder, byte[] index, byte[] signature, ECDsa publicKey)
    {
        if (!PackageSignature.Verify(index, signature, publicKey))
            throw new ContentPackageException($"The index of '{key}' at {url} does not match its signature: the package is refused.");

        PackageIndex parsed = LocalPackage.ParseIndex(index, $"The index of '{key}' at {url}");
        if (parsed.Name != name)
            throw new ContentPackageException($"The index at {url} belongs to the package '{parsed.Name}', not '{name}': the package is refused.");
        return new ServerPackage(key, url, folder, parsed, index, signature);
    }

    private static PackageIndex? ReadLocalIndex(string folder, string name, ECDsa publicKey, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (LocalPackage.ReadIndex(folder, name, publicKey) is not { } local)
                return null;
            bytes = local.Bytes;
            return local.Index;
        }
        catch (Exception ex) when (ex is ContentPackageException or IOException or UnauthorizedAccessException)
        {
            // Its files are still compared with the server's index one by one, so nothing verified is fetched again.
            Log.Error($"The local index of '{name}' is not used: {ex.Message}");
            return null;
        }
    }

    private static List<PlannedFile> Plan(ServerPackage server, PackageIndex? local, bool verifyLocalFiles)
    {
        // A first download has no folder to look into, file by file.
        bool hasFolder = Directory.Exists(server.Folder);
        bool hasStaging = hasFolder && Directory.Exists(Path.Combine(server.Folder, PackagePaths.StagingFolder));
        var plan = new List<PlannedFile>(server.Index.Files.Count);
        foreach (PackageFile file in server.Index.Files)
        {
            plan.Add(hasFolder
                ? PlanFile(server.Folder, file, local?.Find(file.Path), verifyLocalFiles, hasStaging)
                : new PlannedFile(file, PlannedFileState.Fetch));
        }

        return plan;
    }

    private static PlannedFile PlanFile(string folder, PackageFile file, PackageFile? localEntry, bool verifyLocalFiles, bool hasStaging)
    {
        string inPlace = LocalPackage.FilePath(folder, file);
        bool listedAlike = localEntry is not null && localEntry.Size == file.Size && localEntry.Sha256 == file.Sha256;
        if (listedAlike && !verifyLocalFiles ? LocalPackage.HasSize(inPlace, file) : LocalPackage.Holds(inPlace, file))
            return new PlannedFile(file, PlannedFileState.InPlace);
        if (!hasStaging)
            return new PlannedFile(file, PlannedFileState.Fetch);
        if (LocalPackage.Holds(LocalPackage.StagedPath(folder, file), file))
            return new PlannedFile(file, PlannedFileState.Staged);
        var partial = new FileInfo(LocalPackage.PartialPath(folder, file));
        long resumeFrom = partial.Exists && partial.Length < file.Size ? partial.Length : 0;
        return new PlannedFile(file, PlannedFileState.Fetch, resumeFrom);
    }
}
