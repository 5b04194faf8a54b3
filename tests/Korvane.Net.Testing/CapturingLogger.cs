using Korvane.Engine;

namespace Korvane.Net.Testing;

/// <summary>Keeps what an adapter reports.</summary>
public sealed class CapturingLogger : INetLogger
{
    private readonly List<(LogLevel Level, string Message, Exception? Exception)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message, Exception? Exception)> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    public IReadOnlyList<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public void Log(LogLevel level, string message, Exception? exception)
    {
        lock (_entries)
            _entries.Add((level, message, exception));
    }
}
