namespace Korvane.Engine;

/// <summary>A destination of log lines. Sinks are called from any thread and must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
