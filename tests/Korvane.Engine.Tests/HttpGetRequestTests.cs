using Korvane.Testing;

namespace Korvane.Engine.Tests;

public sealed class HttpGetRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task The_request_headers_are_sent_and_the_body_kept()
    {
        _server.MapText("/VersionError.txt", "{\"a\":1}");
        using var request = new HttpGetRequest(_server.BaseUrl + "/VersionError.txt") { TimeoutSeconds = 30 };
        request.SetRequestHeader("Accept", "application/octet-stream");

        await request.SendAsync();

        Assert.Equal((WebRequestResult.Success, 200L, "{\"a\":1}"), (request.Result, request.ResponseCode, request.DownloadHandler.Text));
        Assert.Equal("application/octet-stream", _server.Requests.Single().Headers["Accept"]);
    }

    [Fact]
    public async Task The_time_out_ends_a_slow_request_as_a_connection_error()
    {
        _server.Map("/slow", async ctx =>
        {
            await Task.Delay(TimeSpan.FromSeconds(10));
            await LocalHttpServer.Respond(ctx, 200, [1]);
        });
        using var request = new HttpGetRequest(_server.BaseUrl + "/slow") { TimeoutSeconds = 1 };

        var failure = await Assert.ThrowsAsync<WebRequestException>(request.SendAsync);

        Assert.Equal(WebRequestResult.ConnectionError, failure.Result);
        Assert.Equal("Request timeout: not done within 1 seconds", request.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_buffer_limit_fails_as_a_data_error_saying_so(bool announced)
    {
        _server.Map("/big", async ctx =>
        {
            ctx.Response.SendChunked = !announced;
            if (announced)
                ctx.Response.ContentLength64 = 5000;
            for (int i = 0; i < 5; i++)
                await ctx.Response.OutputStream.WriteAsync(new byte[1000]);
            ctx.Response.Close();
        });
        using var request = new HttpGetRequest(_server.BaseUrl + "/big", new BufferDownloadHandler(limit: 2500)) { TimeoutSeconds = 10 };

        var failure = await Assert.ThrowsAsync<WebRequestException>(request.SendAsync);

        Assert.Equal(WebRequestResult.DataProcessingError, failure.Result);
        Assert.Contains("over the limit of 2500 bytes", failure.Message);
        Assert.Null(request.DownloadHandler.Data);
    }

    [Fact]
    public async Task A_status_outside_2xx_raises_as_a_protocol_error()
    {
        using var request = new HttpGetRequest(_server.BaseUrl + "/missing");

        var failure = await Assert.ThrowsAsync<WebRequestException>(request.SendAsync);

        Assert.Equal((WebRequestResult.ProtocolError, 404L), (failure.Result, failure.ResponseCode));
        Assert.True(request.IsDone);
        Assert.Null(request.DownloadHandler.Data);
    }

    [Fact]
    public async Task A_refused_connection_is_a_connection_error_and_send_alone_does_not_raise()
    {
        using var request = new HttpGetRequest($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x") { TimeoutSeconds = 10 };

        await request.Send();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public async Task A_file_handler_writes_the_body_into_its_file()
    {
        byte[] body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        _server.MapBytes("/big.bin", body);
        string target = _folder.Combine("sub", "big.bin");
        using var request = new HttpGetRequest(_server.BaseUrl + "/big.bin", new FileDownloadHandler(target));

        await request.SendAsync();

        Assert.Equal(body, await File.ReadAllBytesAsync(target));
    }

    [Fact]
    public async Task A_failed_file_download_leaves_no_file()
    {
        string target = _folder.Combine("gone.bin");
        using var request = new HttpGetRequest(_server.BaseUrl + "/missing", new FileDownloadHandler(target));

        await request.Send();

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public async Task A_streaming_handler_gets_the_length_then_chunks_no_longer_than_its_buffer()
    {
        byte[] body = new byte[10_000];
        Random.Shared.NextBytes(body);
        _server.MapBytes("/chunks", body);
        var handler = new RecordingHandler(new byte[1024]);
        using var request = new HttpGetRequest(_server.BaseUrl + "/chunks", handler);

        await request.SendAsync();

        Assert.Equal(10_000, handler.Length);
        Assert.All(handler.Chunks, c => Assert.InRange(c, 1, 1024));
        Assert.Equal(body, handler.Received.ToArray());
        Assert.True(handler.Completed);
        Assert.Null(handler.Data);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_plain_path_or_file_url_reads_the_local_file(bool asUrl)
    {
        string path = _folder.Combine("seller.plist");
        await File.WriteAllTextAsync(path, "渠道A");
        using var request = new HttpGetRequest(asUrl ? new Uri(path).AbsoluteUri : path);

        await request.SendAsync();

        Assert.Equal("渠道A", request.DownloadHandler.Text);
    }

    [Fact]
    public async Task A_missing_local_file_fails()
    {
        using var request = new HttpGetRequest(_folder.Combine("absent.ip"));

        await request.Send();

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    private sealed class RecordingHandler(byte[] buffer) : StreamingDownloadHandler(buffer)
    {
        public int Length { get; private set; } = -2;

        public List<int> Chunks { get; } = [];

        public MemoryStream Received { get; } = new();

        public bool Completed { get; private set; }

        protected override void ReceiveContentLength(int contentLength) => Length = contentLength;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Chunks.Add(dataLength);
            Received.Write(data, 0, dataLength);
            return true;
        }

        protected override void CompleteContent() => Completed = true;
    }
}
