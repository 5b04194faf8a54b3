namespace Korvane.Engine;

/// <summary>Writes information lines to standard output and errors and exceptions to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        string line = entry.Format();
        lock (_gate)
        {
            if (entry.Level == LogLevel.Information)
                Console.Out.WriteLine(line);
            else
                Console.Error.WriteLine(line);
        }
    }
}
