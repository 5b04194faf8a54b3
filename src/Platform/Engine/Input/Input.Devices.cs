using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// Every key and mouse button, held, pressed this frame and released this frame, as the host read them at the
/// start of the frame. Keys are the window library's key codes (0 to 511; <see cref="Key"/> names a few, any code
/// may be cast); buttons are 0 left, 1 right, 2 middle, then the side and extra buttons up to 6. A code outside
/// those ranges is never held.
/// </summary>
public static partial class Input
{
    public const int KeyCodeCount = 512;

    public const int MouseButtonCount = 7;

    public static Vector2 MousePosition
    {
        get
        {
            InputFrame frame = Current;
            return new Vector2(frame.MouseX, frame.MouseY);
        }
    }

    public static bool IsKeyDown(Key key)
    {
        State state = Devices;
        lock (state.Gate)
            return state.Keys.IsDown((int)key);
    }

    public static bool IsKeyReleased(Key key)
    {
        State state = Devices;
        lock (state.Gate)
            return state.Keys.IsReleased((int)key);
    }

    public static bool IsMouseButtonDown(int button)
    {
        State state = Devices;
        lock (state.Gate)
            return state.MouseButtons.IsDown(button);
    }

    public static bool IsMouseButtonPressed(int button)
    {
        State state = Devices;
        lock (state.Gate)
            return state.MouseButtons.IsPressed(button);
    }

    public static bool IsMouseButtonReleased(int button)
    {
        State state = Devices;
        lock (state.Gate)
            return state.MouseButtons.IsReleased(button);
    }
}
