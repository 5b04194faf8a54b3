namespace Korvane.Engine;

/// <summary>
/// The scenes a host can load, by path and by name (the built-in scene files, and those that content packages
/// add), and their loading: the open scene's objects go, kept objects stay, and the scene's objects are made with
/// their components. A load asked for during a frame happens at the start of the next.
/// </summary>
internal sealed class SceneLoader(GameHost host)
{
    private readonly Dictionary<string, SceneSource> _byPath = new(StringComparer.Ordinal);
    private string? _pending;

    public Scene Active { get; private set; } = new(string.Empty, string.Empty);

    public void Register(SceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _byPath[source.Path] = source;
    }

    /// <summary>Registers every scene file below the folder by its path relative to the folder; a missing folder holds none.</summary>
    public void RegisterFolder(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (string file in Directory.EnumerateFiles(folder, "*" + SceneNames.Extension, SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file);
            Register(new SceneSource(relative, () => File.ReadAllText(file)));
        }
    }

    public bool Has(string pathOrName) => Find(pathOrName) is not null;

    public void RequestLoad(string pathOrName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pathOrName);
        _pending = pathOrName;
    }

    /// <summary>Performs the load asked for since the last frame, if any.</summary>
    public void LoadPending()
    {
        if (_pending is not { } next)
            return;
        _pending = null;
        Load(next);
    }

    /// <summary>Loads a scene now; a scene that is not registered or cannot be read is logged and nothing changes.</summary>
    public void Load(string pathOrName)
    {
        SceneSource? source = Find(pathOrName);
        if (source is null)
        {
            Log.Error($"Scene '{pathOrName}' couldn't be loaded: it is not a built-in scene and no loaded package holds it.");
            return;
        }

        SceneData data;
        try
        {
            data = SceneData.Parse(source.ReadJson());
        }
        catch (Exception ex)
        {
            Log.Error($"Scene '{source.Path}' couldn't be loaded: {ex.Message}");
            return;
        }

        foreach (SceneObject obj in host.Objects.ToArray())
        {
            if (!obj.IsKept)
                obj.Destroy();
        }

        Active = new Scene(source.Name, source.Path);
        foreach (SceneData.ObjectData objectData in data.Objects)
        {
            var obj = new SceneObject(objectData.Name, host);
            foreach (SceneData.ComponentData componentData in objectData.Components)
            {
                host.RunStep(() =>
                {
                    Type type = ComponentTypes.Resolve(componentData.Type);
                    var component = (Component)Activator.CreateInstance(type)!;
                    obj.Attach(component, componentData.ApplyTo);
                });
            }

            if (objectData.Keep)
                obj.KeepAcrossScenes();
        }
    }

    private SceneSource? Find(string pathOrName)
    {
        string normalized = SceneNames.NormalizePath(pathOrName);
        if (_byPath.TryGetValue(normalized, out SceneSource? byPath))
            return byPath;
        return _byPath.Values.FirstOrDefault(s => string.Equals(s.Name, normalized, StringComparison.Ordinal));
    }
}
