namespace Korvane.Content;

/// <summary>
/// The manager's own HTTP client. It asks for bodies as they are stored (no transfer compression), so sizes,
/// hashes and byte ranges refer to the file on the server.
/// </summary>
internal static class ContentHttp
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request carries its own limit.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends a request and gives the response once its headers have arrived. A redirect to an address that cannot be
    /// followed (a "file:" URL, say) raises <see cref="ContentPackageException"/>, as every failure of this layer does.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellation)
    {
        // Following a redirect replaces the request's URL.
        Uri? url = request.RequestUri;
        try
        {
            return await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        }
        catch (UriFormatException ex)
        {
            throw new ContentPackageException($"{url} redirected to an address that cannot be followed: {ex.Message}", ex);
        }
    }

    /// <summary>Fetches a small body whole; raises <see cref="ContentPackageException"/> on any failure or on a body over the limit.</summary>
    public static async Task<byte[]> GetSmallAsync(Uri url, int limit, TimeSpan timeout, CancellationToken cancellation = default)
    {
        using var expiry = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        expiry.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using HttpResponseMessage response = await SendAsync(request, expiry.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new ContentPackageException($"{url} answered {(int)response.StatusCode} {response.ReasonPhrase}.");
            if (response.Content.Headers.ContentLength > limit)
                throw new ContentPackageException($"{url} is larger than {limit} bytes.");
            await using Stream body = await response.Content.ReadAsStreamAsync(expiry.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            byte[] chunk = new byte[16384];
            int read;
            while ((read = await body.ReadAsync(chunk, expiry.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                    throw new ContentPackageException($"{url} is larger than {limit} bytes.");
                buffer.Write(chunk, 0, read);
            }

            return buffer.ToArray();
        }
        catch (OperationCanceledException ex) when (!cancellation.IsCancellationRequested)
        {
            throw new ContentPackageException($"{url} did not answer within {timeout.TotalSeconds:0} seconds.", ex);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            throw new ContentPackageException($"{url} could not be fetched: {ex.Message}", ex);
        }
    }
}
