namespace Korvane.Content;

/// <summary>
/// What an update check found, package by package, and how far its download has come. The figures the frame
/// reads (<see cref="BytesDownloaded"/>, <see cref="Progress"/>) are taken once per frame by the manager's pump,
/// so everything in one frame sees the same value; they are final once the download completes.
/// </summary>
public sealed class UpdateRecord
{
    private long _received;
    private long _published;
    private volatile bool _downloaded;

    internal UpdateRecord(IReadOnlyList<PackageUpdate> packages)
    {
        Packages = packages;
        NeedsDownload = packages.Any(p => !p.IsUpToDate);
        BytesToDownload = packages.Sum(p => p.BytesToDownload);
    }

    /// <summary>The packages in the order the check was asked for them.</summary>
    public IReadOnlyList<PackageUpdate> Packages { get; }

    /// <summary>
    /// Whether a download must run: files to fetch, or fetched files and a new index still to put in place
    /// (possibly with no byte left to fetch, after an interrupted update).
    /// </summary>
    public bool NeedsDownload { get; }

    public long BytesToDownload { get; }

    /// <summary>Bytes of <see cref="BytesToDownload"/> that have arrived, as of the last frame.</summary>
    public long BytesDownloaded => Math.Min(Volatile.Read(ref _published), BytesToDownload);

    /// <summary>
    /// <see cref="BytesDownloaded"/> as a percentage of <see cref="BytesToDownload"/>, in 0 to 100; 100 when
    /// nothing is to be downloaded and once the download is complete.
    /// </summary>
    public float Progress => _downloaded ? 100f : Percent(BytesDownloaded, BytesToDownload);

    /// <summary>Whether the download completed: every package of the record is in place at the server's version.</summary>
    public bool IsDownloaded => _downloaded;

    /// <summary>The download under way or done, so that a second call joins it instead of starting again.</summary>
    internal Task? Download { get; set; }

    internal static float Percent(long done, long total)
    {
        if (total <= 0)
            return 100f;
        return (float)Math.Clamp(done * 100.0 / total, 0.0, 100.0);
    }

    internal void AddReceived(long bytes) => Interlocked.Add(ref _received, bytes);

    internal void Publish() => Volatile.Write(ref _published, Interlocked.Read(ref _received));

    internal void MarkDownloaded()
    {
        Volatile.Write(ref _published, BytesToDownload);
        _downloaded = true;
    }
}
