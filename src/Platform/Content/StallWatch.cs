using System.Diagnostics;

namespace Korvane.Content;

/// <summary>
/// The stall rule of one transfer: within every window it must receive a minimum of bytes. A window that has its
/// bytes sets no deadline; one that has not ends the read under way when it runs out.
/// </summary>
internal sealed class StallWatch
{
    private readonly TimeSpan _window;
    private readonly long _minimum;
    private long _start = Stopwatch.GetTimestamp();
    private long _received;

    /// <param name="window">Infinite for no rule.</param>
    public StallWatch(TimeSpan window, long minimum)
    {
        _window = window;
        _minimum = minimum;
    }

    /// <summary>How long the next read may wait before the window runs out with too few bytes; infinite when nothing is due.</summary>
    public TimeSpan ReadDeadline
    {
        get
        {
            if (_window == Timeout.InfiniteTimeSpan || _received >= _minimum)
                return Timeout.InfiniteTimeSpan;
            TimeSpan left = _window - Stopwatch.GetElapsedTime(_start);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Counts received bytes; a window that has run out starts the next one, or fails when it had too few.</summary>
    public void Received(int bytes)
    {
        _received += bytes;
        if (_window == Timeout.InfiniteTimeSpan || Stopwatch.GetElapsedTime(_start) < _window)
            return;
        if (_received < _minimum)
            throw Stalled();
        _start = Stopwatch.GetTimestamp();
        _received = 0;
    }

    public IOException Stalled() => new(
        $"the download stalled: {_received} bytes arrived in {_window.TotalSeconds:0} seconds, fewer than the {_minimum} it must receive in that time");
}
