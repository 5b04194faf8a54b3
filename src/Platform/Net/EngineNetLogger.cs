/*
 * Routes an adapter's reports to the engine log by level; it holds no state, so one shared
 * instance can serve as the initial logger of each StreamAdapter.
 */
using Korvane.Engine;

namespace Korvane.Net;

/// <summary>The default logger of an adapter: lines go to the engine log.</summary>
public sealed class EngineNetLogger : INetLogger
{
    public static EngineNetLogger Instance { get; } = new();

    private EngineNetLogger()
    {
    }

    public void Log(LogLevel level, string message, Exception? exception)
    {
        switch (level)
        {
            case LogLevel.Information:
                Engine.Log.Info(message);
                break;
            // Without an exception object this level lands in the default branch.
            case LogLevel.Exception when exception is not null:
                Engine.Log.Exception(exception);
                break;
            default:
                Engine.Log.Error(message, exception);
                break;
        }
    }
}
