using Korvane.Common;

namespace Korvane.Tests.Common;

/// <summary>
/// The test assembly's entry point, for checks that need a fresh process: with "tick-probe" it writes start ticks
/// as game logic does and prints, per start tick, the formula's count before the call, the count, and the
/// formula's count after the call. "class-first" uses the class before the process first reads the local time,
/// "clock-first" the other way round.
/// </summary>
public static class TickProbe
{
    public const string Argument = "tick-probe";

    private const long TicksPerMs = 10_000;

    public static int Main(string[] args)
    {
        if (args is not [Argument, "class-first" or "clock-first"])
            return 64;

        if (args[1] == "class-first")
            _ = HUtil32.GameStartTick;
        HUtil32.GameStartTick = DateTime.Now.Ticks;
        Report(HUtil32.GameStartTick);
        HUtil32.GameStartTick = DateTime.Now.Ticks - (5_000 * TicksPerMs);
        Report(HUtil32.GameStartTick);
        return 0;
    }

    private static void Report(long start)
    {
        long before = DateTime.Now.Ticks;
        uint count = HUtil32.GetTickCount();
        long after = DateTime.Now.Ticks;
        Console.WriteLine(FormattableString.Invariant($"{(before - start) / TicksPerMs} {count} {(after - start) / TicksPerMs}"));
    }
}
