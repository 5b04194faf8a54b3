namespace Korvane.Engine;

/// <summary>The three levels of the engine log.</summary>
public enum LogLevel
{
    Information,
    Error,
    Exception,
}
