namespace Korvane.UI;

/// <summary>An element holding child elements (drawn in order, later ones on top) and named transitions.</summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> _children = [];
    private readonly List<UiTransition> _transitions = [];

    public IReadOnlyList<UiObject> Children => _children;

    public IReadOnlyList<UiTransition> Transitions => _transitions;

    /// <summary>The first direct child of that name, or none.</summary>
    public UiObject? GetChild(string name)
    {
        foreach (UiObject child in _children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
                return child;
        }

        return null;
    }

    /// <summary>The first direct child of that name as a <typeparamref name="T"/>; fails when there is none or it is of another kind.</summary>
    public T GetChild<T>(string name)
        where T : UiObject
    {
        UiObject child = GetChild(name)
            ?? throw new KeyNotFoundException($"The UI component '{Name}' has no child named '{name}'.");
        return child as T
            ?? throw new InvalidCastException($"The child '{name}' of the UI component '{Name}' is a {child.GetType().Name}, not a {typeof(T).Name}.");
    }

    public void AddChild(UiObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (UiComponent? c = this; c is not null; c = c.Parent)
        {
            if (ReferenceEquals(c, child))
                throw new InvalidOperationException($"{child} cannot be added inside itself.");
        }

        Detach(child);
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>Takes the child out of this component without destroying it; false when it is not a child.</summary>
    public bool RemoveChild(UiObject child)
    {
        if (child is null || !ReferenceEquals(child.Parent, this))
            return false;
        _children.Remove(child);
        child.Parent = null;
        return true;
    }

    public void RemoveChildren()
    {
        foreach (UiObject child in _children)
            child.Parent = null;
        _children.Clear();
    }

    /// <summary>The transition of that name, or none.</summary>
    public UiTransition? GetTransition(string name)
    {
        foreach (UiTransition transition in _transitions)
        {
            if (string.Equals(transition.Name, name, StringComparison.Ordinal))
                return transition;
        }

        return null;
    }

    internal void AddTransition(UiTransition transition) => _transitions.Add(transition);

    protected override void OnResized(float dw, float dh)
    {
        foreach (UiObject child in _children)
            child.FollowParent(dw, dh);
    }

    internal static void Detach(UiObject child)
    {
        child.Parent?.RemoveChild(child);
        child.Root?.RemoveChild(child);
    }
}
