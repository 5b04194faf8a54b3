namespace Korvane.Engine;

/// <summary>
/// The engine log: information, error and exception lines fanned out to the registered sinks.
/// Safe from any thread; a sink that throws is skipped so logging never fails its caller.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref _sinks);

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            if (Array.IndexOf(_sinks, sink) < 0)
                Volatile.Write(ref _sinks, [.. _sinks, sink]);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
            Volatile.Write(ref _sinks, _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray());
    }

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
        foreach (ILogSink sink in Volatile.Read(ref _sinks))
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
}
