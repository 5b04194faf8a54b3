using System.Buffers.Binary;
using System.Globalization;

namespace Korvane.Common;

/// <summary>
/// The number, date, packing and lock members: a random sequence number, a millisecond tick counter from the
/// class's start tick, packing of 8-, 16- and 32-bit parts, a rounding rule, range tests, the numeric form of
/// an IPv4 address, day-count dates (days since 1899-12-30) and monitor helpers. Game logic calls them by name,
/// so names, widths and results are fixed.
/// </summary>
public partial class HUtil32
{
    /// <summary>The local date-time, in ticks, when the class was first used; writable by anyone.</summary>
    public static long GameStartTick = TickClock.FirstLocalTicks;

    private const long TicksPerMillisecond = 10_000;
    private const double TicksPerDay = 864_000_000_000;
    private static readonly DateTime DayCountEpoch = new(1899, 12, 30);
    private static readonly long MinDayCountMilliseconds = (DateTime.MinValue.Ticks - DayCountEpoch.Ticks) / TicksPerMillisecond;
    private static readonly long MaxDayCountMilliseconds = (DateTime.MaxValue.Ticks - DayCountEpoch.Ticks) / TicksPerMillisecond;

    // ---- Sequence and ticks ----

    /// <summary>A random number from 0 to <see cref="int.MaxValue"/>: the first field of a new random GUID.</summary>
    public static int Sequence()
    {
        Span<byte> bytes = stackalloc byte[16];
        int value;
        do
        {
            Guid.NewGuid().TryWriteBytes(bytes);
            value = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        }
        while (value < 0);
        return value;
    }

    /// <summary>
    /// Milliseconds since <see cref="GameStartTick"/>, wrapping after 2^32 ms (about 49.7 days). The count runs on
    /// a monotonic clock, so a daylight-saving change or a clock step does not move it; a new start tick is
    /// measured against the local time read at the next call, so one written from <see cref="DateTime.Now"/>
    /// counts from 0.
    /// </summary>
    public static uint GetTickCount()
    {
        long start = Volatile.Read(ref GameStartTick);
        return unchecked((uint)((TickClock.LocalTicksFor(start) - start) / TicksPerMillisecond));
    }

    // ---- Packing ----

    /// <summary>lowPart OR (highPart shifted left by 16); lowPart is not masked.</summary>
    public static int MakeLong(int lowPart, int highPart) => lowPart | (highPart << 16);

    /// <summary>Each part truncated toward zero to an int32 first.</summary>
    public static int MakeLong(double lowPart, double highPart) => MakeLong((int)lowPart, (int)highPart);

    public static int MakeLong(ushort lowPart, int highPart) => lowPart | (highPart << 16);

    public static int MakeLong(short lowPart, int highPart) => (ushort)lowPart | (highPart << 16);

    public static int MakeLong(short lowPart, short highPart) => (ushort)lowPart | (highPart << 16);

    public static int MakeLong(short lowPart, ushort highPart) => (ushort)lowPart | (highPart << 16);

    /// <summary>Bits 0-15 of (bLow OR (bHigh shifted left by 8)); bLow is not masked.</summary>
    public static ushort MakeWord(int bLow, int bHigh) => unchecked((ushort)(bLow | (bHigh << 8)));

    public static ushort HiWord(int dword) => unchecked((ushort)(dword >> 16));

    public static ushort LoWord(int dword) => unchecked((ushort)dword);

    public static int LoInt(long int64) => unchecked((int)int64);

    public static int HiInt(long int64) => unchecked((int)(int64 >> 32));

    public static byte HiByte(short W) => unchecked((byte)(W >> 8));

    public static byte HiByte(int W) => unchecked((byte)(W >> 8));

    public static byte LoByte(short W) => unchecked((byte)W);

    public static byte LoByte(int W) => unchecked((byte)W);

    // ---- Numbers ----

    /// <summary>
    /// (r + 0.5) rounded to one decimal place (halves away from zero), then truncated toward zero: a fraction of
    /// about 0.45 or more rounds up, and a negative value moves toward zero (-7.0 gives -6).
    /// </summary>
    public static int Round(double r)
    {
        double y = r + 0.5;
        y = Math.Round(y * 10, MidpointRounding.AwayFromZero) / 10;
        return (int)y;
    }

    /// <summary>As the double form after converting <paramref name="r"/>: a boxed number, a numeric text (invariant culture), or 0 for null.</summary>
    public static int Round(object r) => Round(Convert.ToDouble(r, CultureInfo.InvariantCulture));

    public static bool RangeInDefined(int values, int min, int max) => min <= values && values <= max;

    public static bool RangeInDefined(long values, int min, int max) => min <= values && values <= max;

    public static int _MIN(int n1, int n2) => n1 < n2 ? n1 : n2;

    public static int _MAX(int n1, int n2) => n1 > n2 ? n1 : n2;

    /// <summary>
    /// (a &lt;&lt; 24) | (b &lt;&lt; 16) | (c &lt;&lt; 8) | d over the first four dotted pieces, in 64 bits and without masking;
    /// -1 for a missing or empty text. Fewer than four pieces raise an index error.
    /// </summary>
    public static long IpToInt(string ip)
    {
        if (string.IsNullOrEmpty(ip))
            return -1;
        string[] pieces = ip.Split('.');
        long a = ParseIpPiece(pieces[0]);
        long b = ParseIpPiece(pieces[1]);
        long c = ParseIpPiece(pieces[2]);
        long d = ParseIpPiece(pieces[3]);
        return (a << 24) | (b << 16) | (c << 8) | d;
    }

    // ---- Day-count dates ----

    /// <summary>1899-12-30 00:00 plus <paramref name="xd"/> days, to the nearest millisecond (halves away from zero).</summary>
    /// <exception cref="ArgumentOutOfRangeException">NaN, an infinity, or a date outside years 1 to 9999.</exception>
    public static DateTime DoubleToDateTime(double xd)
    {
        double milliseconds = Math.Round(xd * 86_400_000, MidpointRounding.AwayFromZero);
        // Written so that NaN fails the test too.
        if (!(milliseconds >= MinDayCountMilliseconds && milliseconds <= MaxDayCountMilliseconds))
            throw new ArgumentOutOfRangeException(nameof(xd), xd, "The day count lies outside the range of dates (years 1 to 9999).");
        return DayCountEpoch.AddTicks((long)milliseconds * TicksPerMillisecond);
    }

    /// <summary>Days since 1899-12-30 00:00, the fraction giving the time of day; negative before that day.</summary>
    public static double DateTimeToDouble(DateTime dt) => (dt.Ticks - DayCountEpoch.Ticks) / TicksPerDay;

    /// <summary>Today at 00:00 for a blank text; otherwise the text parsed as a date-time (invariant culture).</summary>
    public static DateTime Str_ToDate(string Str) => IsBlank(Str) ? DateTime.Today : ParseDateTime(Str);

    /// <summary>Now for a blank text; otherwise the text parsed as a date-time (invariant culture).</summary>
    public static DateTime Str_ToTime(string Str) => IsBlank(Str) ? DateTime.Now : ParseDateTime(Str);

    /// <summary>
    /// Days from <paramref name="MinDate"/> to <paramref name="MaxDate"/> counting 30-day months and 360-day years;
    /// 0 when MaxDate is the earlier.
    /// </summary>
    public static int GetDayCount(DateTime MaxDate, DateTime MinDate)
    {
        if (MaxDate < MinDate)
            return 0;
        return ((MaxDate.Year - MinDate.Year) * 360) + ((MaxDate.Month - MinDate.Month) * 30) + (MaxDate.Day - MinDate.Day);
    }

    // ---- Monitors ----

    /// <summary>Enters the monitor of <paramref name="obj"/>; the holding thread may enter again, each entry needing its own leave.</summary>
    /// <exception cref="ArgumentException">A value type: each call would lock a new box, excluding nobody.</exception>
    public static void EnterCriticalSections(object obj) => Monitor.Enter(RequireLockable(obj));

    public static void LeaveCriticalSections(object obj) => Monitor.Exit(RequireLockable(obj));

    /// <summary>Guards nothing.</summary>
    public static void EnterCriticalSection(object obj)
    {
    }

    /// <summary>Guards nothing.</summary>
    public static void LeaveCriticalSection(object obj)
    {
    }

    private static long ParseIpPiece(string piece) => long.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static DateTime ParseDateTime(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture);

    // Reading the length raises the null-reference error that callers of these members expect for a missing text.
    private static bool IsBlank(string text) => text.Length == 0 || text.AsSpan().IsWhiteSpace();

    private static object RequireLockable(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetType().IsValueType)
            throw new ArgumentException($"A value of type {obj.GetType().Name} cannot be locked: each call would lock a new box.", nameof(obj));
        return obj;
    }

    /// <summary>
    /// The local time as a count that does not jump: the local time and the monotonic clock read together once
    /// (the anchor), then the time elapsed on the monotonic clock added to it.
    /// </summary>
    internal static class TickClock
    {
        private static TimeProvider _clock = TimeProvider.System;
        private static Anchor? _anchor = Anchor.Read(_clock, startTick: null);

        /// <summary>The local time when the class was first used.</summary>
        public static readonly long FirstLocalTicks = _anchor!.LocalTicks;

        /// <summary>The clock read; setting it drops the anchor, which the next call reads again.</summary>
        public static TimeProvider Clock
        {
            get => _clock;
            set
            {
                _clock = value;
                Volatile.Write(ref _anchor, null);
            }
        }

        /// <summary>The local time in ticks, anchored again whenever the start tick differs from the anchor's.</summary>
        public static long LocalTicksFor(long startTick)
        {
            TimeProvider clock = _clock;
            Anchor? anchor = Volatile.Read(ref _anchor);
            if (anchor is null || anchor.StartTick != startTick)
            {
                anchor = Anchor.Read(clock, startTick);
                Volatile.Write(ref _anchor, anchor);
            }

            return anchor.LocalTicks + clock.GetElapsedTime(anchor.Timestamp).Ticks;
        }

        private sealed record Anchor(long StartTick, long LocalTicks, long Timestamp)
        {
            public static Anchor Read(TimeProvider clock, long? startTick)
            {
                // The first local time of a process loads the time zone, which takes milliseconds: do that first,
                // then read the monotonic clock just before the local time, so the count never lags the local time.
                _ = clock.GetLocalNow();
                long timestamp = clock.GetTimestamp();
                long local = clock.GetLocalNow().Ticks;
                return new Anchor(startTick ?? local, local, timestamp);
            }
        }
    }
}
