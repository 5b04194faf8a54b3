namespace Korvane.Engine;

/// <summary>
/// Game time and frame count. The host takes one snapshot at the start of every frame, so the values
/// stay the same for the whole frame and can be read from any thread.
/// </summary>
public static class GameTime
{
    /// <summary>Seconds of game time since the host started.</summary>
    public static float Time => (float)Clock.Time;

    public static double TimeAsDouble => Clock.Time;

    /// <summary>Seconds between the previous frame and this one.</summary>
    public static float DeltaTime => (float)Clock.DeltaTime;

    /// <summary>Frames begun since the host started; 0 before the first frame.</summary>
    public static long FrameCount => Clock.FrameCount;

    private static Snapshot Clock => ShellContext.Current.Get<Snapshot>();

    internal static void Set(double time, double deltaTime, long frameCount) => Clock.Set(time, deltaTime, frameCount);

    /// <summary>The frame's figures in one shell context.</summary>
    internal sealed class Snapshot
    {
        private double _time;
        private double _deltaTime;
        private long _frameCount;

        public double Time => Volatile.Read(ref _time);

        public double DeltaTime => Volatile.Read(ref _deltaTime);

        public long FrameCount => Volatile.Read(ref _frameCount);

        public void Set(double time, double deltaTime, long frameCount)
        {
            Volatile.Write(ref _time, time);
            Volatile.Write(ref _deltaTime, deltaTime);
            Volatile.Write(ref _frameCount, frameCount);
        }
    }
}
