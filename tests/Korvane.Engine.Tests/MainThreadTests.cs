/*
 * Checks which thread may run a headless host's work. While one thread is inside OnMainThread
 * another is refused, but between runs a different thread may step the host and becomes its main
 * thread. Threads are joined with a time limit, so that a deadlock fails the test and does not
 * hang it.
 */
namespace Korvane.Engine.Tests;

public sealed class MainThreadTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly HostFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void While_one_thread_runs_the_hosts_work_another_that_claims_the_main_thread_is_refused()
    {
        Exception? refused = null;
        bool ranElsewhere = false;

        _fixture.Host.OnMainThread(() =>
        {
            // The exception is caught on the other thread and handed over, since an unhandled one
            // there would end the process.
            var other = new Thread(() => refused = Record(() => _fixture.Host.OnMainThread(() => ranElsewhere = true)));
            other.Start();
            // Joining inside the callback keeps this thread's claim in force for as long as the
            // other one tries.
            Assert.True(other.Join(Patience));
        });

        var error = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("is running them", error.Message, StringComparison.Ordinal);
        Assert.False(ranElsewhere);
    }

    [Fact]
    public void Between_runs_a_headless_host_is_stepped_from_any_thread_which_is_then_its_main_thread()
    {
        _fixture.Host.Step();
        bool mainOnOther = false, mainHereAfter = true;

        var other = new Thread(() =>
        {
            _fixture.Host.Step();
            mainOnOther = _fixture.Host.IsMainThread;
        });
        other.Start();
        Assert.True(other.Join(Patience));
        mainHereAfter = _fixture.Host.IsMainThread;

        // Both steps count on the same host, hence 2 frames, and this thread has lost its claim to
        // the one that stepped last.
        Assert.Equal((true, false, 2L), (mainOnOther, mainHereAfter, _fixture.Host.FrameCount));
    }

    private static Exception? Record(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}
