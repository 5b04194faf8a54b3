namespace Korvane.Content;

/// <summary>One package of an update record: what the server holds and what must come down for it.</summary>
public sealed class PackageUpdate
{
    internal PackageUpdate(string key, bool verifyLocalFiles, ServerPackage server, PackageIndex? localIndex, IReadOnlyList<PlannedFile> plan, bool indexIsCurrent)
    {
        Key = key;
        VerifyLocalFiles = verifyLocalFiles;
        Server = server;
        LocalIndex = localIndex;
        Plan = plan;
        FilesToDownload = plan.Where(f => f.State == PlannedFileState.Fetch).Select(f => f.File.Path).ToArray();
        BytesToDownload = plan.Where(f => f.State == PlannedFileState.Fetch).Sum(f => f.File.Size - f.ResumeFrom);
        IsUpToDate = indexIsCurrent && plan.All(f => f.State == PlannedFileState.InPlace);
    }

    /// <summary>The key the check was asked for, such as "Android/HotUpdateAsset".</summary>
    public string Key { get; }

    /// <summary>The package's name: the last part of its key.</summary>
    public string Name => Server.Index.Name;

    /// <summary>Whether the check hashed the local files instead of trusting the local index.</summary>
    public bool VerifyLocalFiles { get; }

    /// <summary>The version of the server's index.</summary>
    public string Version => Server.Index.Version;

    /// <summary>The version of the local index; none when the package was never downloaded or its index is unusable.</summary>
    public string? LocalVersion => LocalIndex?.Version;

    /// <summary>Paths of the files to fetch, wholly or from where an earlier download stopped.</summary>
    public IReadOnlyList<string> FilesToDownload { get; }

    public long BytesToDownload { get; }

    public bool IsUpToDate { get; }

    /// <summary>The local package folder.</summary>
    public string Folder => Server.Folder;

    internal ServerPackage Server { get; }

    internal PackageIndex? LocalIndex { get; }

    internal IReadOnlyList<PlannedFile> Plan { get; }
}
