namespace Korvane.Engine;

/// <summary>
/// Screen settings of a handheld device. A desktop window has no orientation and never sleeps, so the
/// values are only recorded; code written for a phone can set them unchanged.
/// </summary>
public static class DeviceScreen
{
    /// <summary>The <see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    public static ScreenOrientation Orientation
    {
        get => Settings.Orientation;
        set => Settings.Orientation = value;
    }

    public static bool AutorotateToPortrait
    {
        get => Settings.AutorotateToPortrait;
        set => Settings.AutorotateToPortrait = value;
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => Settings.AutorotateToPortraitUpsideDown;
        set => Settings.AutorotateToPortraitUpsideDown = value;
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => Settings.AutorotateToLandscapeLeft;
        set => Settings.AutorotateToLandscapeLeft = value;
    }

    public static bool AutorotateToLandscapeRight
    {
        get => Settings.AutorotateToLandscapeRight;
        set => Settings.AutorotateToLandscapeRight = value;
    }

    public static int SleepTimeout
    {
        get => Settings.SleepTimeout;
        set => Settings.SleepTimeout = value;
    }

    /// <summary>Width of the drawing surface in pixels (the window, or the headless host's size).</summary>
    public static int Width
    {
        get => Settings.Width;
        internal set => Settings.Width = value;
    }

    /// <summary>Height of the drawing surface in pixels.</summary>
    public static int Height
    {
        get => Settings.Height;
        internal set => Settings.Height = value;
    }

    private static State Settings => ShellContext.Current.Get<State>();

    /// <summary>The screen settings in one shell context.</summary>
    internal sealed class State
    {
        public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

        public bool AutorotateToPortrait { get; set; } = true;

        public bool AutorotateToPortraitUpsideDown { get; set; } = true;

        public bool AutorotateToLandscapeLeft { get; set; } = true;

        public bool AutorotateToLandscapeRight { get; set; } = true;

        public int SleepTimeout { get; set; } = -2;

        public int Width { get; set; } = 1280;

        public int Height { get; set; } = 720;
    }
}
