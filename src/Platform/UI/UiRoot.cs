using System.Numerics;
using Korvane.Engine;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// The top of the UI tree, one per host: a frame system that keeps full-screen children at the screen's size,
/// advances the playing transitions in game time, turns left clicks into button clicks, and draws the tree in a
/// windowed host (a headless host draws nothing; the tree can still be inspected). Main thread only.
/// </summary>
public sealed class UiRoot : IFrameSystem, IDisposable
{
    private readonly List<UiObject> _children = [];
    private readonly List<UiTransition> _playing = [];
    private readonly List<UiTransition> _playingScratch = [];
    private UiRenderer? _renderer;
    private UiButton? _pressed;
    private UiButton? _hovered;

    private UiRoot()
    {
    }

    /// <summary>The root of the running host, made and installed on first use.</summary>
    public static UiRoot Instance => Install(GameHost.Current ?? throw new InvalidOperationException("No game host is running, so there is no UI root."));

    /// <summary>The root of the running host, or none when there is no host or it has no root yet.</summary>
    public static UiRoot? Current => GameHost.Current?.GetSystem<UiRoot>();

    /// <summary>
    /// The design size; (0, 0) until <see cref="SetContentScale"/> is called, and then the content scale is 1.
    /// </summary>
    public Vector2 DesignSize { get; private set; }

    public UiScreenMatch ScreenMatch { get; private set; }

    /// <summary>Window pixels per design unit.</summary>
    public float ContentScale { get; private set; } = 1;

    /// <summary>The screen's width in design units.</summary>
    public float Width => DeviceScreen.Width / ContentScale;

    public float Height => DeviceScreen.Height / ContentScale;

    public IReadOnlyList<UiObject> Children => _children;

    /// <summary>
    /// Gives the host its root (or answers the one it has). In a windowed host the root also takes over the debug
    /// console's text, so that Chinese log lines show.
    /// </summary>
    public static UiRoot Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetSystem<UiRoot>() is { } existing)
            return existing;
        var root = new UiRoot();
        host.AddSystem(root);
        if (host is WindowHost window)
            window.TextRenderer = new ConsoleTextRenderer(root);
        return root;
    }

    /// <summary>Scales the design size to the screen, now and whenever the window changes.</summary>
    public void SetContentScale(int designWidth, int designHeight, UiScreenMatch match)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(designHeight);
        DesignSize = new Vector2(designWidth, designHeight);
        ScreenMatch = match;
        RefreshScale();
    }

    /// <summary>Adds the element on top of the others (moving it here from wherever it was).</summary>
    public void AddChild(UiObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        UiComponent.Detach(child);
        child.Root = this;
        _children.Add(child);
        if (child.IsFullScreen)
            FitToScreen(child);
    }

    /// <summary>Takes the element off the root without destroying it; false when it is not a child.</summary>
    public bool RemoveChild(UiObject child)
    {
        if (child is null || !ReferenceEquals(child.Root, this))
            return false;
        _children.Remove(child);
        child.Root = null;
        return true;
    }

    /// <summary>Takes every element off the root without destroying any.</summary>
    public void RemoveChildren()
    {
        foreach (UiObject child in _children)
            child.Root = null;
        _children.Clear();
    }

    public UiObject? GetChild(string name) => _children.FirstOrDefault(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>The topmost shown, enabled button under a point in window pixels, or none.</summary>
    public UiButton? ButtonAt(Vector2 screenPoint)
    {
        Vector2 point = screenPoint / ContentScale;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (ButtonAt(_children[i], point) is { } button)
                return button;
        }

        return null;
    }

    void IFrameSystem.Update()
    {
        RefreshScale();
        foreach (UiObject child in _children)
        {
            if (child.IsFullScreen)
                FitToScreen(child);
        }

        AdvanceTransitions();
        HandlePointer();
    }

    void IFrameSystem.Draw() => (_renderer ??= new UiRenderer()).Draw(this);

    /// <summary>Unloads what drawing loaded; the host disposes its root with itself, before the window closes.</summary>
    public void Dispose()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    internal void Track(UiTransition transition)
    {
        if (!_playing.Contains(transition))
            _playing.Add(transition);
    }

    private UiRenderer Renderer => _renderer ??= new UiRenderer();

    private void RefreshScale()
    {
        int width = DeviceScreen.Width, height = DeviceScreen.Height;

        // A minimised window reports no size: keep the last scale.
        if (DesignSize == Vector2.Zero || width <= 0 || height <= 0)
            return;
        float byWidth = width / DesignSize.X, byHeight = height / DesignSize.Y;
        ContentScale = ScreenMatch switch
        {
            UiScreenMatch.Width => byWidth,
            UiScreenMatch.Height => byHeight,
            _ => MathF.Min(byWidth, byHeight),
        };
    }

    private void FitToScreen(UiObject child)
    {
        child.SetPosition(0, 0);
        child.SetSize(Width, Height);
    }

    private void AdvanceTransitions()
    {
        if (_playing.Count == 0)
            return;
        double now = GameTime.TimeAsDouble;

        // A completion action may play transitions: work on a copy.
        _playingScratch.Clear();
        _playingScratch.AddRange(_playing);
        foreach (UiTransition transition in _playingScratch)
        {
            if (!transition.Advance(now))
                _playing.Remove(transition);
        }

        _playingScratch.Clear();
    }

    private void HandlePointer()
    {
        UiButton? over = ButtonAt(new Vector2(Input.MouseX, Input.MouseY));
        if (!ReferenceEquals(over, _hovered))
        {
            if (_hovered is not null)
                _hovered.IsHovered = false;
            _hovered = over;
            if (over is not null)
                over.IsHovered = true;
        }

        if (Input.LeftPressed)
        {
            _pressed = over;
            if (over is not null)
                over.IsPressed = true;
        }

        if (Input.LeftReleased && _pressed is { } pressed)
        {
            _pressed = null;
            pressed.IsPressed = false;

            // A click is a press and a release on the same button.
            if (ReferenceEquals(pressed, over))
                pressed.PerformClick();
        }
    }

    private static UiButton? ButtonAt(UiObject obj, Vector2 parentPoint)
    {
        if (!obj.IsDrawnInParent)
            return null;
        Vector2 point = obj.FromParent(parentPoint);
        if (obj is UiComponent component)
        {
            for (int i = component.Children.Count - 1; i >= 0; i--)
            {
                if (ButtonAt(component.Children[i], point) is { } inner)
                    return inner;
            }
        }

        return obj is UiButton { Enabled: true } button && button.ContainsLocal(point) ? button : null;
    }

    /// <summary>Draws the debug console's lines with the toolkit's font.</summary>
    private sealed class ConsoleTextRenderer(UiRoot root) : ITextRenderer
    {
        public void DrawText(string text, float x, float y, float size, Color color) =>
            root.Renderer.DrawScreenText(text, x, y, size, color);
    }
}
