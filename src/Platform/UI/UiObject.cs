using System.Numerics;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>
/// An element of the UI tree. Positions and sizes are in design units of the parent component; the root's
/// content scale turns them into window pixels. Main thread only, like the frame loop that draws it.
/// </summary>
public abstract class UiObject
{
    private float _width;
    private float _height;
    private UiGroup? _group;

    /// <summary>The element's name, by which its component finds it; not unique by force.</summary>
    public string Name { get; set; } = string.Empty;

    public float X { get; set; }

    public float Y { get; set; }

    public float Width => _width;

    public float Height => _height;

    public bool Visible { get; set; } = true;

    /// <summary>Opacity from 0 to 1, multiplied down the tree.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Uniform scale about the pivot; children scale with it.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>The point scaling keeps in place, as fractions of the size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public UiHorizontalAnchor HorizontalAnchor { get; set; }

    public UiVerticalAnchor VerticalAnchor { get; set; }

    /// <summary>The group whose visibility this element follows, besides its own; none by default.</summary>
    /// <exception cref="ArgumentException">The group is this element or follows it, directly or through others.</exception>
    public UiGroup? Group
    {
        get => _group;
        set
        {
            for (UiObject? g = value; g is not null; g = g.Group)
            {
                if (ReferenceEquals(g, this))
                    throw new ArgumentException($"{this} cannot follow the group '{value!.Name}': the group follows it.", nameof(value));
            }

            _group = value;
        }
    }

    /// <summary>The component holding this element, or none when it is a child of the root or of nothing.</summary>
    public UiComponent? Parent { get; internal set; }

    /// <summary>The root holding this element as one of its children; none otherwise.</summary>
    public UiRoot? Root { get; internal set; }

    /// <summary>Whether the root keeps this element at the size of the screen (<see cref="MakeFullScreen"/>).</summary>
    public bool IsFullScreen { get; private set; }

    /// <summary>Whether the element is drawn: it, its groups and every ancestor are visible.</summary>
    public bool IsShown
    {
        get
        {
            for (UiObject? o = this; o is not null; o = o.Parent)
            {
                if (!o.Visible || (o.Group is { } group && !group.IsShown))
                    return false;
            }

            return true;
        }
    }

    /// <summary>Whether the element takes part in drawing and clicks within its parent: visible, its group shown, a scale above 0.</summary>
    internal bool IsDrawnInParent => Visible && (Group is null || Group.IsShown) && Scale > 0;

    public void SetPosition(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>Resizes the element; a component moves and resizes its children by their anchors.</summary>
    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        float dw = width - _width, dh = height - _height;
        _width = width;
        _height = height;
        if (dw != 0 || dh != 0)
            OnResized(dw, dh);
    }

    /// <summary>Places the element at the root's origin with the root's size, and keeps it so when the window changes.</summary>
    public void MakeFullScreen()
    {
        IsFullScreen = true;
        UiRoot root = Root ?? UiRoot.Instance;
        SetPosition(0, 0);
        SetSize(root.Width, root.Height);
    }

    /// <summary>Maps a point of this element (its own design units) to window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 point)
    {
        for (UiObject? o = this; o is not null; o = o.Parent)
            point = o.ToParent(point);
        return point * ContentScale();
    }

    /// <summary>The element's rectangle in window pixels (its bounds after every scale on the way up).</summary>
    public Rectangle ScreenBounds()
    {
        Vector2 topLeft = LocalToScreen(Vector2.Zero), bottomRight = LocalToScreen(new Vector2(Width, Height));
        return new Rectangle(topLeft, bottomRight - topLeft);
    }

    public bool ContainsLocal(Vector2 point) => point.X >= 0 && point.Y >= 0 && point.X < Width && point.Y < Height;

    public override string ToString() => $"{GetType().Name} '{Name}'";

    internal Vector2 ToParent(Vector2 point)
    {
        Vector2 pivot = new(Pivot.X * Width, Pivot.Y * Height);
        return new Vector2(X, Y) + pivot + ((point - pivot) * Scale);
    }

    internal Vector2 FromParent(Vector2 point)
    {
        Vector2 pivot = new(Pivot.X * Width, Pivot.Y * Height);
        float scale = Scale == 0 ? float.Epsilon : Scale;
        return ((point - new Vector2(X, Y) - pivot) / scale) + pivot;
    }

    /// <summary>Follows a change of the parent's size by the element's anchors.</summary>
    internal void FollowParent(float dw, float dh)
    {
        float width = Width, height = Height;
        switch (HorizontalAnchor)
        {
            case UiHorizontalAnchor.Center:
                X += dw / 2;
                break;
            case UiHorizontalAnchor.Right:
                X += dw;
                break;
            case UiHorizontalAnchor.Stretch:
                width += dw;
                break;
        }

        switch (VerticalAnchor)
        {
            case UiVerticalAnchor.Middle:
                Y += dh / 2;
                break;
            case UiVerticalAnchor.Bottom:
                Y += dh;
                break;
            case UiVerticalAnchor.Stretch:
                height += dh;
                break;
        }

        SetSize(width, height);
    }

    protected virtual void OnResized(float dw, float dh)
    {
    }

    private float ContentScale()
    {
        UiObject top = this;
        while (top.Parent is not null)
            top = top.Parent;
        return top.Root?.ContentScale ?? UiRoot.Current?.ContentScale ?? 1;
    }
}
