namespace Korvane.Engine;

/// <summary>The input of the current frame, read by the host at the start of the frame.</summary>
public static partial class Input
{
    /// <summary>Mouse position in window pixels.</summary>
    public static float MouseX => Current.MouseX;

    public static float MouseY => Current.MouseY;

    /// <summary>Whether the left button went down during this frame.</summary>
    public static bool LeftPressed => Current.LeftPressed;

    /// <summary>Whether the left button went up during this frame (a click ends here).</summary>
    public static bool LeftReleased => Current.LeftReleased;

    public static bool LeftDown => Current.LeftDown;

    public static bool IsKeyPressed(Key key)
    {
        State state = Devices;
        lock (state.Gate)
            return state.Frame.KeysPressed.Contains(key) || state.Keys.IsPressed((int)key);
    }

    private static InputFrame Current
    {
        get
        {
            State state = Devices;
            lock (state.Gate)
                return state.Frame;
        }
    }

    private static State Devices => ShellContext.Current.Get<State>();

    /// <summary>Publishes the input and the device states a host read for the frame that begins.</summary>
    internal static void Set(InputFrame frame, ButtonStates keys, ButtonStates mouseButtons)
    {
        State state = Devices;
        lock (state.Gate)
        {
            state.Frame = frame;
            keys.CopyTo(state.Keys);
            mouseButtons.CopyTo(state.MouseButtons);
        }
    }

    /// <summary>The frame's input in one shell context.</summary>
    internal sealed class State
    {
        public readonly object Gate = new();
        public readonly ButtonStates Keys = new(KeyCodeCount);
        public readonly ButtonStates MouseButtons = new(MouseButtonCount);
        public InputFrame Frame = InputFrame.Empty;
    }
}
