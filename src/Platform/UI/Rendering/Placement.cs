using System.Numerics;
using Raylib_cs;

namespace Korvane.UI;

/// <summary>Where an element's own design units land in the window: pixel = <see cref="Offset"/> + point * <see cref="Scale"/>.</summary>
internal readonly record struct Placement(Vector2 Offset, float Scale)
{
    public Vector2 Apply(float x, float y) => Offset + (new Vector2(x, y) * Scale);

    public Rectangle Rect(float x, float y, float width, float height)
    {
        Vector2 topLeft = Apply(x, y);
        return new Rectangle(topLeft.X, topLeft.Y, width * Scale, height * Scale);
    }

    /// <summary>The placement of a child of the element this placement belongs to.</summary>
    public Placement Child(UiObject child)
    {
        Vector2 pivot = new(child.Pivot.X * child.Width, child.Pivot.Y * child.Height);
        Vector2 origin = new Vector2(child.X, child.Y) + (pivot * (1 - child.Scale));
        return new Placement(Apply(origin.X, origin.Y), Scale * child.Scale);
    }
}
