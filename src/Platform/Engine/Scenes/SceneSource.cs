namespace Korvane.Engine;

/// <summary>A scene that can be loaded: where it lives and how to read its data file.</summary>
public sealed class SceneSource
{
    public SceneSource(string path, Func<string> readJson)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(readJson);
        Path = SceneNames.NormalizePath(path);
        Name = SceneNames.NameOf(Path);
        ReadJson = readJson;
    }

    /// <summary>The path without its extension, folders separated by "/".</summary>
    public string Path { get; }

    /// <summary>The last part of the path.</summary>
    public string Name { get; }

    public Func<string> ReadJson { get; }
}
