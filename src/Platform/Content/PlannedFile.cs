namespace Korvane.Content;

/// <summary>What the update check found for one file of the server's index.</summary>
/// <param name="ResumeFrom">For a file to fetch, the bytes an earlier download left in its partial file; they are hashed with the rest.</param>
internal sealed record PlannedFile(PackageFile File, PlannedFileState State, long ResumeFrom = 0);
