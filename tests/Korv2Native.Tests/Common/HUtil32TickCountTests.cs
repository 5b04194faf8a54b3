using Korvane.Common;
using Korvane.Testing;

namespace Korvane.Tests.Common;

public sealed class HUtil32TickCountTests : IDisposable
{
    private const long TicksPerMs = 10_000;
    private readonly FakeClock _clock = new(new DateTime(2024, 10, 27, 0, 30, 0).Ticks, TimeSpan.FromHours(2));

    public HUtil32TickCountTests() => HUtil32.TickClock.Clock = _clock;

    // The start tick is the game logic's process-wide setting: back to the one the process starts with.
    public void Dispose()
    {
        HUtil32.TickClock.Clock = TimeProvider.System;
        HUtil32.GameStartTick = HUtil32.TickClock.FirstLocalTicks;
    }

    [Theory]
    [InlineData(0L, 0u)]
    [InlineData(9_999L, 0u)]
    [InlineData(10_000L, 1u)]
    [InlineData(1_234 * TicksPerMs, 1_234u)]
    [InlineData(4_294_967_295L * TicksPerMs, 4_294_967_295u)]
    [InlineData(4_294_967_296L * TicksPerMs, 0u)]
    [InlineData(4_294_967_297L * TicksPerMs + 5, 1u)]
    public void Milliseconds_since_the_start_tick_wrap_at_32_bits(long ticksSinceStart, uint expected)
    {
        HUtil32.GameStartTick = _clock.LocalTicks;
        Assert.Equal(0u, HUtil32.GetTickCount());

        _clock.Advance(ticksSinceStart);

        Assert.Equal(expected, HUtil32.GetTickCount());
    }

    [Theory]
    [InlineData(5_000L, 5_000u)]
    [InlineData(-1L, 4_294_967_295u)]
    [InlineData(-5L, 4_294_967_291u)]
    public void A_written_start_tick_counts_from_the_local_time_of_the_next_call(long msBeforeNow, uint expected)
    {
        HUtil32.GameStartTick = _clock.LocalTicks - (msBeforeNow * TicksPerMs);

        Assert.Equal(expected, HUtil32.GetTickCount());
    }

    public static TheoryData<string, long, TimeSpan> ClockChanges() => new()
    {
        { "summer time ends", 0, TimeSpan.FromHours(1) },
        { "summer time begins", 0, TimeSpan.FromHours(3) },
        { "clock set back", -TimeSpan.FromMinutes(10).Ticks, TimeSpan.FromHours(2) },
        { "clock set forward", TimeSpan.FromMinutes(10).Ticks, TimeSpan.FromHours(2) },
    };

    [Theory]
    [MemberData(nameof(ClockChanges))]
    public void A_clock_change_leaves_the_count_running_and_a_new_start_tick_counts_from_0(string change, long step, TimeSpan offset)
    {
        HUtil32.GameStartTick = _clock.LocalTicks;
        Assert.Equal(0u, HUtil32.GetTickCount());
        _clock.Advance(1_000 * TicksPerMs);

        _clock.Step(step, offset);
        _clock.Advance(500 * TicksPerMs);
        Assert.True(HUtil32.GetTickCount() == 1_500u, change);

        HUtil32.GameStartTick = _clock.LocalTicks;
        Assert.True(HUtil32.GetTickCount() == 0u, change);
        _clock.Advance(250 * TicksPerMs);
        Assert.True(HUtil32.GetTickCount() == 250u, change);
    }

    [Fact]
    public void The_system_clock_never_runs_backwards()
    {
        HUtil32.TickClock.Clock = TimeProvider.System;
        HUtil32.GameStartTick = DateTime.Now.Ticks;
        uint previous = HUtil32.GetTickCount();
        for (int i = 0; i < 1000; i++)
        {
            uint next = HUtil32.GetTickCount();
            Assert.True(next >= previous);
            previous = next;
        }
    }

    [Theory]
    [InlineData("class-first")]
    [InlineData("clock-first")]
    public void In_a_fresh_process_the_count_is_never_below_the_local_time_since_the_start_tick(string order)
    {
        string[] lines = RunProbe(order);

        Assert.Equal(2, lines.Length);
        foreach (string line in lines)
        {
            long[] values = line.Split(' ').Select(v => long.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            (long before, long count, long after) = (values[0], values[1], values[2]);
            Assert.True(before <= count && count <= after + 1, $"{order}: the count {count} lies outside the local time's {before} to {after} ms");
        }
    }

    private static string[] RunProbe(string order)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(TickProbe).Assembly.Location, TickProbe.Argument, order },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var probe = System.Diagnostics.Process.Start(start)!;
        Task<string> output = probe.StandardOutput.ReadToEndAsync();
        Task<string> errors = probe.StandardError.ReadToEndAsync();
        if (!probe.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            probe.Kill();
            throw new TimeoutException("The tick probe did not end.");
        }

        TimeSpan streams = TimeSpan.FromSeconds(10);
        Assert.True(probe.ExitCode == 0, TimedWait.Result(errors, streams, "The probe's error output"));
        return TimedWait.Result(output, streams, "The probe's output").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// A wall clock with a zone offset that can change or be stepped, and a monotonic clock that only runs forward.
    /// </summary>
    private sealed class FakeClock(long localTicks, TimeSpan offset) : TimeProvider
    {
        private long _utcTicks = localTicks - offset.Ticks;
        private long _timestamp;
        private TimeZoneInfo _zone = Zone(offset);

        public long LocalTicks => GetLocalNow().Ticks;

        public override TimeZoneInfo LocalTimeZone => _zone;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override DateTimeOffset GetUtcNow() => new(_utcTicks, TimeSpan.Zero);

        public override long GetTimestamp() => _timestamp;

        /// <summary>Time passes on both clocks.</summary>
        public void Advance(long ticks)
        {
            _utcTicks += ticks;
            _timestamp += ticks;
        }

        /// <summary>The wall clock is stepped and the zone's offset changes; the monotonic clock does not move.</summary>
        public void Step(long ticks, TimeSpan newOffset)
        {
            _utcTicks += ticks;
            _zone = Zone(newOffset);
        }

        private static TimeZoneInfo Zone(TimeSpan offset) => TimeZoneInfo.CreateCustomTimeZone($"fake{offset}", offset, "fake", "fake");
    }
}
