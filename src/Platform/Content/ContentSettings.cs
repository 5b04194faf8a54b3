namespace Korvane.Content;

/// <summary>The manager's settings as one operation found them, checked, so a change midway does not mix two.</summary>
internal sealed record ContentSettings(
    string LocalUpdateFolder,
    string? LocalUpdateFolderWithPlatform,
    string BundleServerUrl,
    SigningKeys PublicKeys,
    int MaxConcurrentDownloads,
    TimeSpan Timeout,
    TimeSpan StallWindow,
    long StallMinimumBytes);
