using System.Net;

namespace Korvane.Engine;

/// <summary>
/// An HTTP GET with request headers and a time-out in seconds. The body goes to a download handler (kept in
/// memory by default). A plain path or a "file:" URL reads the local file instead.
/// <see cref="Send"/> never fails; awaiting <see cref="SendAsync"/> raises <see cref="WebRequestException"/>
/// on a connection, protocol or data error.
/// </summary>
public sealed class HttpGetRequest : IDisposable
{
    /// <summary>
    /// Shared by all requests so that connections are pooled; the limited lifetime makes
    /// long-running programs reconnect and notice DNS changes.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request carries its own limit.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _abort = new();
    private Task? _running;
    /// <summary>
    /// Written last by Finish. Being volatile, it lets a thread that sees true also see the final
    /// Error and Result.
    /// </summary>
    private volatile bool _done;
    private volatile WebRequestResult _result;

    public HttpGetRequest(string url, DownloadHandler? downloadHandler = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        DownloadHandler = downloadHandler ?? new BufferDownloadHandler();
    }

    public string Url { get; }

    /// <summary>Seconds the whole request may take; 0 for no limit.</summary>
    public int TimeoutSeconds { get; set; }

    public DownloadHandler DownloadHandler { get; }

    public IReadOnlyDictionary<string, string> RequestHeaders => _headers;

    public bool IsDone => _done;

    public WebRequestResult Result => _result;

    public long ResponseCode { get; private set; }

    public string? Error { get; private set; }

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    private long _downloaded;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // The worker enumerates the dictionary while building the message, so it must not change
        // after Send.
        if (_running is not null)
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        _headers[name] = value ?? string.Empty;
    }

    /// <summary>Starts the request once; the task completes when it is done, whatever the result.</summary>
    public Task Send()
    {
        // Dispose cancels this source, so its cancelled state doubles as the disposed flag.
        ObjectDisposedException.ThrowIf(_abort.IsCancellationRequested, this);
        // Later calls return the same task, so a request cannot be repeated; create a new one
        // instead.
        return _running ??= Task.Run(RunAsync);
    }

    /// <summary>Sends and completes when done; raises when the result is not success.</summary>
    public async Task SendAsync()
    {
        // RunAsync turns exceptions into a result, so the failure has to be raised here from
        // _result.
        await Send().ConfigureAwait(true);
        if (_result != WebRequestResult.Success)
            throw new WebRequestException(Url, _result, ResponseCode, Error);
    }

    public void Dispose()
    {
        // Cancelling makes a request still in flight end as "Request aborted".
        if (!_abort.IsCancellationRequested)
            _abort.Cancel();
        DownloadHandler.Dispose();
    }

    private async Task RunAsync()
    {
        using var limit = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(limit.Token, _abort.Token);
        bool handlerBegun = false;
        try
        {
            DownloadHandler.OnBegin();
            handlerBegun = true;
            if (LocalPath(Url) is { } path)
                await ReadLocalFileAsync(path, linked.Token).ConfigureAwait(false);
            else
                await ReadRemoteAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, $"Request timeout: not done within {TimeoutSeconds} seconds", handlerBegun);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted", handlerBegun);
        }
        catch (HttpRequestException ex)
        {
            Finish(WebRequestResult.ConnectionError, ex.Message, handlerBegun);
        }
        catch (IOException ex)
        {
            Finish(WebRequestResult.ConnectionError, ex.Message, handlerBegun);
        }
        catch (UnauthorizedAccessException ex)
        {
            Finish(WebRequestResult.ConnectionError, ex.Message, handlerBegun);
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.DataProcessingError, ex.Message, handlerBegun);
        }
    }

    private async Task ReadRemoteAsync(CancellationToken cancellation)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, "Invalid URL", handlerBegun: true);
            return;
        }

        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach ((string name, string value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new InvalidOperationException($"The header '{name}' cannot be set on a request.");
        }

        using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        ResponseCode = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}", handlerBegun: true);
            return;
        }

        DownloadHandler.OnContentLength(response.Content.Headers.ContentLength ?? -1);
        await using Stream body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await PumpAsync(body, cancellation).ConfigureAwait(false);
    }

    private async Task ReadLocalFileAsync(string path, CancellationToken cancellation)
    {
        if (!File.Exists(path))
        {
            ResponseCode = 404;
            Finish(WebRequestResult.ConnectionError, $"Cannot open {path}", handlerBegun: true);
            return;
        }

        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        ResponseCode = 200;
        DownloadHandler.OnContentLength(file.Length);
        await PumpAsync(file, cancellation).ConfigureAwait(false);
    }

    private async Task PumpAsync(Stream body, CancellationToken cancellation)
    {
        byte[] buffer = DownloadHandler.ChunkBuffer;
        int read;
        while ((read = await body.ReadAsync(buffer.AsMemory(0, buffer.Length), cancellation).ConfigureAwait(false)) > 0)
        {
            Interlocked.Add(ref _downloaded, read);
            if (!DownloadHandler.OnData(buffer, read))
            {
                Finish(WebRequestResult.DataProcessingError, "The download handler stopped the body.", handlerBegun: true);
                return;
            }
        }

        DownloadHandler.OnComplete();
        Finish(WebRequestResult.Success, null, handlerBegun: true);
    }

    // A handler that has begun is told of a failure, so that it can drop what it wrote; one that never began has
    // nothing to drop.
    private void Finish(WebRequestResult result, string? error, bool handlerBegun)
    {
        if (_done)
            return;
        if (result != WebRequestResult.Success && handlerBegun)
        {
            try
            {
                DownloadHandler.OnFailed();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error += $" ({ex.Message})";
            }
        }

        Error = error;
        _result = result;
        _done = true;
    }

    /// <summary>The local file a URL names: a "file:" URL or a plain path; null for anything with another scheme.</summary>
    internal static string? LocalPath(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            if (uri.IsFile)
                return uri.LocalPath;
            // A Windows drive letter parses as a scheme of one letter.
            return uri.Scheme.Length == 1 ? url : null;
        }

        // Relative paths such as "data/a.txt" resolve against the current directory. Malformed
        // URLs containing "://" give null, so ReadRemoteAsync reports them as invalid instead of
        // looking for a file.
        return url.Contains("://", StringComparison.Ordinal) ? null : Path.GetFullPath(url);
    }
}
