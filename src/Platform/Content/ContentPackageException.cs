namespace Korvane.Content;

/// <summary>
/// A content package that cannot be checked, downloaded, opened or read: the message says which package or
/// asset, and why.
/// </summary>
public sealed class ContentPackageException : Exception
{
    public ContentPackageException(string message)
        : base(message)
    {
    }

    public ContentPackageException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
