namespace Korvane.Engine;

/// <summary>
/// A named object of the running scene that carries components, with a position and rotation relative to its
/// parent, if it has one.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];

    /// <summary>Creates the object in the active scene of the running host.</summary>
    public SceneObject(string name)
        : this(name, GameHost.Require())
    {
    }

    internal SceneObject(string name, GameHost host)
    {
        Name = name;
        Host = host;
        Scene = host.ActiveScene;
        host.AddObject(this);
    }

    public string Name { get; set; }

    /// <summary>The scene the object belongs to; kept objects belong to none.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Whether the object survives scene loads.</summary>
    public bool IsKept => Scene is null;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    internal GameHost Host { get; }

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component component in _components)
        {
            if (component is T match && !component.Destroyed)
                return match;
        }

        return null;
    }

    /// <summary>Keeps the object and its children when later scenes are loaded in single mode.</summary>
    /// <exception cref="InvalidOperationException">The object has a parent: it goes with its parent's scene.</exception>
    public void KeepAcrossScenes()
    {
        if (Parent is not null)
            throw new InvalidOperationException($"'{Name}' has a parent; only an object without one can be kept across scenes.");
        MoveToScene(null);
    }

    /// <summary>
    /// Removes the object, its children and their components from the world; each component's destroy step runs once.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        DetachFromParent();
        while (_children.Count > 0)
            _children[^1].Destroy();
        foreach (Component component in _components)
        {
            if (component.Destroyed)
                continue;
            component.Destroyed = true;
            Host.RunStep(component.InvokeDestroy);
        }

        Host.RemoveObject(this);
    }

    /// <summary>The first live object of that name, in creation order.</summary>
    public static SceneObject? Find(string name) => GameHost.Require().FindObject(name);

    internal Component Attach(Component component, Action<Component>? beforeCreate = null)
    {
        component.Owner = this;
        _components.Add(component);
        beforeCreate?.Invoke(component);
        Host.RunStep(component.InvokeCreate);
        return component;
    }
}
