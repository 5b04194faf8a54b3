namespace Korvane.Engine;

/// <summary>
/// Screen settings of a handheld device. A desktop window has no orientation and never sleeps, so the
/// values are only recorded; code written for a phone can set them unchanged.
/// </summary>
public static class DeviceScreen
{
    /// <summary>The <see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutorotateToPortrait { get; set; } = true;

    public static bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static int SleepTimeout { get; set; } = -2;

    /// <summary>Width of the drawing surface in pixels (the window, or the headless host's size).</summary>
    public static int Width { get; internal set; } = 1280;

    /// <summary>Height of the drawing surface in pixels.</summary>
    public static int Height { get; internal set; } = 720;
}
