namespace Korvane.Engine;

/// <summary>How an HTTP request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>The host was not reached, the connection broke, or the time-out ran out.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The body could not be received or the download handler refused it.</summary>
    DataProcessingError,
}
