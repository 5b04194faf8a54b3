namespace Korvane.Engine;

/// <summary>An integer two-dimensional vector with value equality.</summary>
public readonly record struct IntVector2(int X, int Y)
{
    public static IntVector2 Zero => default;

    public static IntVector2 One => new(1, 1);

    public static IntVector2 Up => new(0, 1);

    public static IntVector2 Down => new(0, -1);

    public static IntVector2 Left => new(-1, 0);

    public static IntVector2 Right => new(1, 0);

    public static IntVector2 operator +(IntVector2 a, IntVector2 b) => new(a.X + b.X, a.Y + b.Y);

    public static IntVector2 operator -(IntVector2 a, IntVector2 b) => new(a.X - b.X, a.Y - b.Y);

    // (x, y) and (y, x) must not collide: mix the coordinates asymmetrically.
    public override int GetHashCode() => HashCode.Combine(X, Y);

    public override string ToString() => $"({X}, {Y})";
}
