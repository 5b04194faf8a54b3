using Korvane.Engine;

namespace Korvane.Net;

/// <summary>Where a connection's adapter reports what went wrong in the stream.</summary>
public interface INetLogger
{
    void Log(LogLevel level, string message, Exception? exception);
}
