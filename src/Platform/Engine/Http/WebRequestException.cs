namespace Korvane.Engine;

/// <summary>Raised when a request that is awaited ends in a connection, protocol or data error.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string url, WebRequestResult result, long responseCode, string? error)
        : base($"{result} for {url}: {error}")
    {
        Url = url;
        Result = result;
        ResponseCode = responseCode;
    }

    public string Url { get; }

    public WebRequestResult Result { get; }

    public long ResponseCode { get; }
}
