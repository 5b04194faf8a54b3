namespace Korvane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The host calls <see cref="OnCreate"/> when the component is
/// added, <see cref="OnStart"/> before its first frame step, then <see cref="OnFrame"/> once per frame and
/// <see cref="OnDraw"/> in the drawing phase of a windowed host. A step that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    public SceneObject Owner { get; internal set; } = null!;

    public string Name => Owner.Name;

    internal bool Started { get; set; }

    internal bool Destroyed { get; set; }

    /// <summary>A field-by-field copy that belongs to no object yet and has run no step.</summary>
    internal Component Copy()
    {
        var copy = (Component)MemberwiseClone();
        copy.Owner = null!;
        copy.Started = false;
        copy.Destroyed = false;
        return copy;
    }

    internal void InvokeCreate() => OnCreate();

    internal void InvokeStart() => OnStart();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeDraw() => OnDraw();

    internal void InvokeDestroy() => OnDestroy();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnDraw()
    {
    }

    protected virtual void OnDestroy()
    {
    }
}
