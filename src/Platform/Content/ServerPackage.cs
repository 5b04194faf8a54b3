namespace Korvane.Content;

/// <summary>A package's verified index as the server gave it, with where it comes from and where it goes.</summary>
internal sealed record ServerPackage(string Key, Uri Url, string Folder, PackageIndex Index, byte[] IndexBytes, byte[] SignatureBytes);
