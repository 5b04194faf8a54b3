namespace Korvane.Engine;

/// <summary>How scene paths and names are written and matched.</summary>
public static class SceneNames
{
    /// <summary>The extension of scene data files.</summary>
    public const string Extension = ".scene";

    /// <summary>"/" separators, no leading "./" or "/", and the scene extension removed.</summary>
    public static string NormalizePath(string path)
    {
        string normalized = path.Replace('\\', '/').Trim();
        while (normalized.StartsWith("./", StringComparison.Ordinal))
            normalized = normalized[2..];
        normalized = normalized.TrimStart('/');
        if (normalized.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
            normalized = normalized[..^Extension.Length];
        return normalized;
    }

    /// <summary>The text after the last "/" of a normalized path.</summary>
    public static string NameOf(string normalizedPath)
    {
        int slash = normalizedPath.LastIndexOf('/');
        return slash < 0 ? normalizedPath : normalizedPath[(slash + 1)..];
    }

    /// <summary>Whether <paramref name="pathOrName"/> names the scene: its name, its path, or its path with the extension.</summary>
    public static bool Matches(Scene scene, string pathOrName)
    {
        string normalized = NormalizePath(pathOrName);
        return string.Equals(scene.Path, normalized, StringComparison.Ordinal)
            || string.Equals(scene.Name, normalized, StringComparison.Ordinal);
    }
}
