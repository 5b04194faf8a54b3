/*
 * Works out what one package needs from the server. RunAsync fetches the server's index, which
 * must pass its signature and name checks, and then reads the local index, which may be missing or
 * unusable. Each file of the server's index becomes one planned file: in place, staged, or to be
 * fetched from some offset. Files listed only in the local index do not appear in the plan.
 */
using System.Security.Cryptography;
using Korvane.Engine;

namespace Korvane.Content;

/// <summary>Compares one package on the server with its local folder.</summary>
internal static class UpdateCheck
{
    public static async Task<PackageUpdate> RunAsync(string key, bool verifyLocalFiles, ContentSettings settings)
    {
        string name = PackagePaths.NameOfKey(key);
        ServerPackage server = await FetchIndexAsync(key, name, settings).ConfigureAwait(false);
        PackageIndex? local = ReadLocalIndex(server.Folder, name, settings, out byte[]? localBytes);
        IReadOnlyList<PlannedFile> plan = Plan(server, local, verifyLocalFiles);
        // The raw bytes are compared, not the versions, so a package whose files are all in place
        // still counts as out of date until its stored index equals the server's. A missing or
        // refused local index leaves localBytes null, with the same result.
        bool indexIsCurrent = localBytes is not null && localBytes.AsSpan().SequenceEqual(server.IndexBytes);
        return new PackageUpdate(key, verifyLocalFiles, server, local, plan, indexIsCurrent);
    }

    private static async Task<ServerPackage> FetchIndexAsync(string key, string name, ContentSettings settings)
    {
        Uri url = PackagePaths.PackageUrl(settings.BundleServerUrl, key);
        string folder = PackagePaths.LocalPath(settings.LocalUpdateFolder, key);
        byte[] index = await ContentHttp.GetSmallAsync(new Uri(url, PackagePaths.IndexFile), PackageIndex.MaxBytes, settings.Timeout).ConfigureAwait(false);
        byte[] signature = await ContentHttp.GetSmallAsync(new Uri(url, PackagePaths.SignatureFile), PackageSignature.MaxFileBytes, settings.Timeout).ConfigureAwait(false);
        using (ECDsa publicKey = settings.ImportPublicKey())
        {
            // The signature covers the bytes as received, so it is checked before anything is
            // parsed from them.
            if (!PackageSignature.Verify(index, signature, publicKey))
                throw new ContentPackageException($"The index of '{key}' at {url} does not match its signature: the package is refused.");
        }

        PackageIndex parsed = LocalPackage.ParseIndex(index, $"The index of '{key}' at {url}");
        // A valid signature does not prove that this is the package asked for; another package's
        // signed index would pass the test above.
        if (parsed.Name != name)
            throw new ContentPackageException($"The index at {url} belongs to the package '{parsed.Name}', not '{name}': the package is refused.");
        return new ServerPackage(key, url, folder, parsed, index, signature);
    }

    private static PackageIndex? ReadLocalIndex(string folder, string name, ContentSettings settings, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            using ECDsa publicKey = settings.ImportPublicKey();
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
        var plan = new List<PlannedFile>(server.Index.Files.Count);
        foreach (PackageFile file in server.Index.Files)
            plan.Add(PlanFile(server.Folder, file, local?.Find(file.Path), verifyLocalFiles));
        return plan;
    }

    private static PlannedFile PlanFile(string folder, PackageFile file, PackageFile? localEntry, bool verifyLocalFiles)
    {
        string inPlace = LocalPackage.FilePath(folder, file);
        bool listedAlike = localEntry is not null && localEntry.Size == file.Size && localEntry.Sha256 == file.Sha256;
        // A size match is enough only when both indexes list the same size and hash and no
        // verification was asked for. Otherwise, as when there is no local index, the file's
        // content decides.
        if (listedAlike && !verifyLocalFiles ? LocalPackage.HasSize(inPlace, file) : LocalPackage.Holds(inPlace, file))
            return new PlannedFile(file, PlannedFileState.InPlace);
        if (LocalPackage.Holds(LocalPackage.StagedPath(folder, file), file))
            return new PlannedFile(file, PlannedFileState.Staged);
        var partial = new FileInfo(LocalPackage.PartialPath(folder, file));
        // For a 1000-byte file, a partial file of 300 bytes resumes at 300 and leaves 700 to
        // fetch; one of 1000 bytes or more starts again at 0.
        long resumeFrom = partial.Exists && partial.Length < file.Size ? partial.Length : 0;
        return new PlannedFile(file, PlannedFileState.Fetch, resumeFrom);
    }
}
