namespace Korvane.Engine;

/// <summary>
/// Game time and frame count. The host takes one snapshot at the start of every frame, so the values
/// stay the same for the whole frame and can be read from any thread.
/// </summary>
public static class GameTime
{
    private static double _time;
    private static double _deltaTime;
    private static long _frameCount;

    /// <summary>Seconds of game time since the host started.</summary>
    public static float Time => (float)Volatile.Read(ref _time);

    public static double TimeAsDouble => Volatile.Read(ref _time);

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float DeltaTime => (float)Volatile.Read(ref _deltaTime);

    /// <summary>Frames begun since the host started; 0 before the first frame.</summary>
    public static long FrameCount => Volatile.Read(ref _frameCount);

    internal static void Set(double time, double deltaTime, long frameCount)
    {
        Volatile.Write(ref _time, time);
        Volatile.Write(ref _deltaTime, deltaTime);
        Volatile.Write(ref _frameCount, frameCount);
    }
}
