namespace Korvane.Engine;

/// <summary>
/// The engine log: information, error and exception lines fanned out to the sinks registered in the current shell
/// context (the console sink to begin with). Safe from any thread; a sink that throws is skipped so logging never
/// fails its caller.
/// </summary>
public static class Log
{
    public static IReadOnlyList<ILogSink> Sinks => CurrentSinks.All;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        CurrentSinks.Add(sink);
    }

    public static void RemoveSink(ILogSink sink) => CurrentSinks.Remove(sink);

    public static void Info(string text) => Write(LogLevel.Information, text, null);

    public static void Error(string text) => Write(LogLevel.Error, text, null);

    /// <summary>Logs an error line with the exception that caused it attached to the entry.</summary>
    public static void Error(string text, Exception? exception) => Write(LogLevel.Error, text, exception);

    /// <summary>Logs an exception at exception level; the line holds its type, message and stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, exception.ToString(), exception);
    }

    private static void Write(LogLevel level, string? text, Exception? exception)
    {
        var entry = new LogEntry(level, text ?? string.Empty, exception, DateTime.UtcNow, Environment.CurrentManagedThreadId);
        foreach (ILogSink sink in CurrentSinks.All)
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A broken sink must not break the code that logs.
            }
        }
    }

    private static SinkList CurrentSinks => ShellContext.Current.Get<SinkList>();

    /// <summary>The sinks of one shell context; read without a lock, replaced whole under one.</summary>
    internal sealed class SinkList
    {
        private readonly object _gate = new();
        private ILogSink[] _sinks = [new ConsoleLogSink()];

        public ILogSink[] All => Volatile.Read(ref _sinks);

        public void Add(ILogSink sink)
        {
            lock (_gate)
            {
                if (Array.IndexOf(_sinks, sink) < 0)
                    Volatile.Write(ref _sinks, [.. _sinks, sink]);
            }
        }

        public void Remove(ILogSink sink)
        {
            lock (_gate)
                Volatile.Write(ref _sinks, _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray());
        }
    }
}
