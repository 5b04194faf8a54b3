using Korvane.Engine;

namespace Korvane.Net.Tests;

public class BetweenCodesAdapterTests
{
    [Fact]
    public async Task An_error_while_cutting_drops_the_rest_of_the_chunk_and_the_next_starts_at_a_start_code()
    {
        var adapter = new RecordingAdapter { FailOn = "bad" };

        await adapter.FeedAsync("#a!#bad!#c!");
        await adapter.FeedAsync("d!#e!");

        Assert.Equal(["a", "e"], adapter.Texts);
        var entry = Assert.Single(adapter.CapturedLog.Entries);
        Assert.Equal((LogLevel.Error, "cannot cut bad"), (entry.Level, entry.Message));
        Assert.IsType<FormatException>(entry.Exception);
    }

    [Fact]
    public async Task Disposing_stops_at_the_next_frame_and_later_chunks_are_ignored()
    {
        var adapter = new RecordingAdapter();
        adapter.Handler = _ =>
        {
            adapter.Dispose();
            return Task.CompletedTask;
        };

        await adapter.FeedAsync("#a!#b!#c");
        await adapter.FeedAsync("!#d!");

        Assert.Equal(["a"], adapter.Texts);
        Assert.Equal(0, adapter.CachedCount);
        Assert.False(adapter.HasPendingRequest);
    }

    [Fact]
    public async Task A_chunk_passed_before_the_previous_is_done_is_refused()
    {
        var adapter = new RecordingAdapter();
        var release = new TaskCompletionSource();
        adapter.Handler = _ => release.Task;

        Task first = adapter.FeedAsync("#a!#b!");
        await Assert.ThrowsAsync<InvalidOperationException>(() => adapter.FeedAsync("#c!"));
        release.SetResult();
        await first;
        await adapter.FeedAsync("#d!");

        Assert.Equal(["a", "b", "d"], adapter.Texts);
    }

    [Fact]
    public async Task A_handler_finishing_on_another_thread_does_not_keep_the_scan_there()
    {
        var adapter = new RecordingAdapter();
        bool? secondOnWorker = null;
        adapter.Handler = request =>
        {
            if (request.Body[0] == (byte)'b')
            {
                secondOnWorker = Thread.CurrentThread.IsThreadPoolThread;
                return Task.CompletedTask;
            }

            // Finish the first frame's work on a thread of its own, as a handler that hops to the main thread would.
            var done = new TaskCompletionSource();
            new Thread(() =>
            {
                Thread.Sleep(50);
                done.SetResult();
            })
            { IsBackground = true }.Start();
            return done.Task;
        };

        await adapter.FeedAsync("#a!#b!");

        Assert.True(secondOnWorker);
    }

    [Theory]
    [InlineData("", "!")]
    [InlineData("#", "")]
    public async Task Codes_must_hold_a_byte(string startCode, string endCode)
    {
        var adapter = new RecordingAdapter(startCode, endCode);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => adapter.FeedAsync("#a!"));
        Assert.Contains(startCode.Length == 0 ? "StartCode" : "EndCode", error.Message);
    }
}
