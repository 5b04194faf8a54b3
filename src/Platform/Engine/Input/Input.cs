namespace Korvane.Engine;

/// <summary>The input of the current frame, read by the host at the start of the frame.</summary>
public static partial class Input
{
    private static readonly object Gate = new();
    private static InputFrame _frame = InputFrame.Empty;

    /// <summary>Mouse position in window pixels.</summary>
    public static float MouseX => Current.MouseX;

    public static float MouseY => Current.MouseY;

    /// <summary>Whether the left button went down during this frame.</summary>
    public static bool LeftPressed => Current.LeftPressed;

    /// <summary>Whether the left button went up during this frame (a click ends here).</summary>
    public static bool LeftReleased => Current.LeftReleased;

    public static bool LeftDown => Current.LeftDown;

    public static bool IsKeyPressed(Key key) => Current.KeysPressed.Contains(key) || IsKeyPressedOnDevice(key);

    private static InputFrame Current
    {
        get
        {
            lock (Gate)
                return _frame;
        }
    }

    internal static void Set(InputFrame frame)
    {
        lock (Gate)
            _frame = frame;
    }
}
