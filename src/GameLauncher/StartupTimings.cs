namespace Korvane.Launcher;

/// <summary>
/// When the first scene switch began and ended its wait for the loader (the transition and the notice timer), in
/// <see cref="Environment.TickCount64"/> milliseconds; what the client reports about its own start-up.
/// </summary>
public static class StartupTimings
{
    public static long? LoaderWaitStarted { get; internal set; }

    public static long? LoaderWaitEnded { get; internal set; }
}
