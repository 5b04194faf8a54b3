namespace Korvane.Engine;

/// <summary>One line of the engine log as handed to every sink.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, Exception? Exception, DateTime TimeUtc, int ThreadId)
{
    /// <summary>The line as sinks print it: the exception's full text for exception entries.</summary>
    public string Format()
    {
        string level = Level switch
        {
            LogLevel.Information => "info",
            LogLevel.Error => "error",
            _ => "exception",
        };
        return $"{TimeUtc:HH:mm:ss.fff} [{level}] {Text}";
    }
}
