namespace Korvane.Engine;

/// <summary>Keeps every line in memory; tests read what was logged from it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    public void Write(in LogEntry entry)
    {
        lock (_gate)
            _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    /// <summary>The texts of the lines of one level, in the order logged.</summary>
    public IReadOnlyList<string> Lines(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    public void Clear()
    {
        lock (_gate)
            _entries.Clear();
    }
}
