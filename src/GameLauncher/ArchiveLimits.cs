namespace Korvane.Launcher;

/// <summary>How much a packaged archive may unpack to: in all, and as a multiple of its own size.</summary>
internal sealed record ArchiveLimits(long MaxBytes, long MaxRatio)
{
    /// <summary>4 GiB in all, and at most 200 times the archive's size (more than any real resource archive).</summary>
    public static ArchiveLimits Default { get; } = new(4L << 30, 200);
}
