namespace Korvane.Launcher;

/// <summary>
/// When the start-up reached the points that its prescribed waits hang on, in UTC: the notice timer's start and end
/// (the first timer of a start-up; a retry's timer does not hold the scene longer), and the first scene switch's wait
/// for the loader (the transition and the notice timer). What the client reports about its own start-up.
/// </summary>
public static class StartupTimings
{
    public static DateTime? NoticeTimerStarted { get; internal set; }

    public static DateTime? NoticeTimerEnded { get; internal set; }

    public static DateTime? LoaderWaitStarted { get; internal set; }

    public static DateTime? LoaderWaitEnded { get; internal set; }
}
