/*
 * Checks the millisecond counter of HUtil32, which divides the ticks between GameStartTick and the
 * LocalClockTicks delegate and wraps at 32 bits. The constructor swaps in a clock that reads _now,
 * so a test moves time by changing that field. Dispose puts both process-wide values back.
 */
namespace Korvane.Common.Tests;

public sealed class TickCountTests : IDisposable
{
    private const long TicksPerMs = 10_000;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the real clock before
    /// it is replaced.
    /// </summary>
    private readonly Func<long> _savedClock = HUtil32.LocalClockTicks;
    private readonly long _savedStart = HUtil32.GameStartTick;
    private long _now = new DateTime(2024, 10, 27, 1, 0, 0).Ticks;

    public TickCountTests() => HUtil32.LocalClockTicks = () => _now;

    public void Dispose()
    {
        HUtil32.LocalClockTicks = _savedClock;
        HUtil32.GameStartTick = _savedStart;
    }

    /// <summary>
    /// Part milliseconds are dropped, so 9,999 ticks give 0. The count is taken modulo
    /// 4,294,967,296: five milliseconds before the start gives 4,294,967,291.
    /// </summary>
    [Theory]
    [InlineData(0L, 0u)]
    [InlineData(9_999L, 0u)]
    [InlineData(10_000L, 1u)]
    [InlineData(1_234 * TicksPerMs, 1_234u)]
    [InlineData(4_294_967_295L * TicksPerMs, 4_294_967_295u)]
    [InlineData(4_294_967_296L * TicksPerMs, 0u)]
    [InlineData(4_294_967_297L * TicksPerMs + 5, 1u)]
    [InlineData(-1 * TicksPerMs, 4_294_967_295u)]
    [InlineData(-5 * TicksPerMs, 4_294_967_291u)]
    public void Milliseconds_since_the_start_tick_wrap_at_32_bits(long ticksSinceStart, uint expected)
    {
        HUtil32.GameStartTick = _now;
        _now += ticksSinceStart;

        Assert.Equal(expected, HUtil32.GetTickCount());
    }

    [Fact]
    public void The_default_clock_counts_from_a_written_start_tick_on_the_local_time_scale()
    {
        HUtil32.LocalClockTicks = _savedClock;
        HUtil32.GameStartTick = DateTime.Now.Ticks - (5_000 * TicksPerMs);

        // The lower bound allows a small shortfall and the upper one leaves a second for a slow
        // run.
        Assert.InRange(HUtil32.GetTickCount(), 4_900u, 6_000u);
    }

    [Fact]
    public void The_default_clock_never_runs_backwards()
    {
        HUtil32.LocalClockTicks = _savedClock;
        uint previous = HUtil32.GetTickCount();
        for (int i = 0; i < 1000; i++)
        {
            uint next = HUtil32.GetTickCount();
            // Equal values pass because many calls fall within one millisecond.
            Assert.True(next >= previous);
            previous = next;
        }
    }
}
