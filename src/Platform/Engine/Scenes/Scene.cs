namespace Korvane.Engine;

/// <summary>A loaded scene: its name (file name without extension) and the path it was loaded by.</summary>
public sealed class Scene
{
    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
        LoadedAt = DateTime.UtcNow;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>When it became the active scene, in UTC.</summary>
    public DateTime LoadedAt { get; }

    public override string ToString() => Path;
}
