namespace Korvane.Content;

internal enum PlannedFileState
{
    /// <summary>The file in the package folder already holds the server's bytes.</summary>
    InPlace,

    /// <summary>An earlier download fetched and verified it; it waits in the staging folder.</summary>
    Staged,

    /// <summary>It must be fetched.</summary>
    Fetch,
}
