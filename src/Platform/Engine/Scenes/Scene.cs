namespace Korvane.Engine;

/// <summary>A loaded scene: its name (file name without extension) and the path it was loaded by.</summary>
public sealed class Scene
{
    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    public string Path { get; }

    public override string ToString() => Path;
}
