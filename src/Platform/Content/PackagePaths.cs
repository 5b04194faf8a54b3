using System.Buffers;

namespace Korvane.Content;

/// <summary>
/// Where packages and their files live. A package key is a "/"-separated path below the bundle server URL and
/// below the local update folder ("Android/HotUpdateAsset"); its last part is the package's name. A file path of
/// an index is relative to the package folder, and an asset path "Assets/&lt;package&gt;/&lt;file path&gt;" names
/// that file of that package.
/// </summary>
public static class PackagePaths
{
    public const string IndexFile = "index.json";
    public const string SignatureFile = "index.sig";

    /// <summary>The folder inside a local package where files wait, unverified (".part") or verified, until the package is complete.</summary>
    public const string StagingFolder = ".partial";

    /// <summary>What the staging folder is renamed to once its package is in place, until a worker has removed it.</summary>
    public const string RetiredStagingFolder = ".partial.old";

    private const string AssetsPrefix = "Assets/";

    // What char.IsControl answers true for.
    private static readonly SearchValues<char> ControlCharacters = SearchValues.Create(
        string.Concat(Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Select(c => (char)c)));

    /// <summary>Whether a file path may stand in an index; <paramref name="reason"/> says why not.</summary>
    public static bool IsValidFilePath(string path, out string reason)
    {
        if (!IsValidRelativePath(path, out reason))
            return false;
        int slash = path.IndexOf('/');
        ReadOnlySpan<char> first = slash < 0 ? path : path.AsSpan(0, slash);
        if (path is IndexFile or SignatureFile || first.SequenceEqual(StagingFolder) || first.SequenceEqual(RetiredStagingFolder))
        {
            reason = $"'{path}' is a name the package keeps for itself";
            return false;
        }

        return true;
    }

    /// <summary>Checks a package key and gives the package's name, its last part.</summary>
    public static string NameOfKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidRelativePath(key, out string reason))
            throw new ArgumentException($"The package key '{key}' is not a relative path below the server: {reason}.", nameof(key));
        return key[(key.LastIndexOf('/') + 1)..];
    }

    /// <summary>The full path of a file below a folder; refuses a path that would leave it.</summary>
    public static string LocalPath(string folder, string relativePath)
    {
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ContentPackageException($"The path '{relativePath}' leaves the folder {root}.");
        return full;
    }

    /// <summary>The URL of a package folder: the server URL, "/", the key's parts escaped, "/".</summary>
    public static Uri PackageUrl(string serverUrl, string key)
    {
        string url = serverUrl.TrimEnd('/') + "/" + EscapeSegments(key) + "/";
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ContentPackageException($"The bundle server URL '{serverUrl}' is not an absolute http or https URL.");
        return uri;
    }

    public static Uri FileUrl(Uri packageUrl, string filePath) => new(packageUrl, EscapeSegments(filePath));

    /// <summary>The file path inside the package that an asset path names: the text after "Assets/&lt;package&gt;/".</summary>
    public static string FileOfAsset(string assetPath, string package)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        string normalized = assetPath.Replace('\\', '/');
        string prefix = AssetsPrefix + package + "/";
        if (!normalized.StartsWith(prefix, StringComparison.Ordinal) || normalized.Length == prefix.Length)
            throw new ContentPackageException($"The asset '{assetPath}' is not in the package '{package}': its path must begin with \"{prefix}\".");
        return normalized[prefix.Length..];
    }

    private static bool IsValidRelativePath(string path, out string reason)
    {
        reason = string.Empty;
        if (path.Length == 0)
            reason = "the path is empty";
        else if (path.AsSpan().ContainsAny('\\', ':'))
            reason = $"'{path}' holds a \"\\\" or \":\"";
        else if (path.AsSpan().ContainsAny(ControlCharacters))
            reason = $"'{path}' holds a control character";
        else if (FirstBadSegment(path) is { } segment)
            reason = segment.Length == 0 ? $"'{path}' is rooted or has an empty part" : $"'{path}' has a \"{segment}\" part";
        return reason.Length == 0;
    }

    private static string? FirstBadSegment(string path)
    {
        foreach (Range part in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> segment = path.AsSpan()[part];
            if (segment is "" or "." or "..")
                return segment.ToString();
        }

        return null;
    }

    private static string EscapeSegments(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
