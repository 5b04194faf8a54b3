using Korvane.Engine;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// A clickable component: a left press and release over it, while it is shown and enabled, runs its click handlers
/// in the order added. Without children of its own it draws a rounded face with its title.
/// </summary>
public sealed class UiButton : UiComponent
{
    private readonly List<Action> _handlers = [];

    public string Title { get; set; } = string.Empty;

    public float TitleSize { get; set; } = 20;

    public Color TitleColor { get; set; } = Color.White;

    public Color FaceColor { get; set; } = new(70, 90, 140, 255);

    public Color HoverColor { get; set; } = new(90, 112, 168, 255);

    public Color PressedColor { get; set; } = new(52, 68, 110, 255);

    public float CornerRadius { get; set; } = 8;

    public bool Enabled { get; set; } = true;

    /// <summary>Whether the pointer is over the button (set by the root each frame).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether a press that began on the button is still held.</summary>
    public bool IsPressed { get; internal set; }

    public int ClickHandlerCount => _handlers.Count;

    public void AddClickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    public bool RemoveClickHandler(Action handler) => _handlers.Remove(handler);

    public void ClearClickHandlers() => _handlers.Clear();

    /// <summary>Runs the click handlers as a click would; a handler that throws is logged and the others still run.</summary>
    public void PerformClick()
    {
        foreach (Action handler in _handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
