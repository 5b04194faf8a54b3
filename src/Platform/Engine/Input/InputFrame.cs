namespace Korvane.Engine;

/// <summary>What the input devices reported for one frame.</summary>
public sealed record InputFrame(float MouseX, float MouseY, bool LeftPressed, bool LeftReleased, bool LeftDown, IReadOnlySet<Key> KeysPressed)
{
    public static InputFrame Empty { get; } = new(0, 0, false, false, false, new HashSet<Key>());

    /// <summary>A press and release of the left button at one point within a frame.</summary>
    public static InputFrame Click(float x, float y) => new(x, y, true, true, false, new HashSet<Key>());

    public static InputFrame KeyPress(Key key) => Empty with { KeysPressed = new HashSet<Key> { key } };
}
