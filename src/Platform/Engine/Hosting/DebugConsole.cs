namespace Korvane.Engine;

/// <summary>
/// The in-game debug console: an overlay of the latest log lines, toggled with F1 or the grave key.
/// With <see cref="PopupOnError"/> on, an error or exception line opens it.
/// </summary>
public sealed class DebugConsole : ILogSink
{
    public const int Capacity = 200;

    private readonly object _gate = new();
    private readonly Queue<LogEntry> _lines = new();
    private long _version;

    internal DebugConsole()
    {
    }

    /// <summary>The console of the running host; none before a host exists.</summary>
    public static DebugConsole? Instance => GameHost.Current?.Console;

    public bool PopupOnError { get; set; } = true;

    public bool IsOpen { get; set; }

    public void Toggle() => IsOpen = !IsOpen;

    /// <summary>Grows with every line written, so that a reader can tell that <see cref="Lines"/> changed without copying them.</summary>
    public long Version => Interlocked.Read(ref _version);

    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_lines.Count == Capacity)
                _lines.Dequeue();
            _lines.Enqueue(entry);
            Interlocked.Increment(ref _version);
        }

        if (entry.Level != LogLevel.Information && PopupOnError)
            IsOpen = true;
    }
}
