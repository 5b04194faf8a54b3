namespace Korvane.Engine.Tests;

public sealed class FramesTests : IDisposable
{
    private readonly HostFixture _fixture = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public FramesTests() => _fixture.Host.Start("Second");

    private HeadlessHost Host => _fixture.Host;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Next_frame_resumes_on_the_next_frame_on_the_main_thread()
    {
        var resumed = new List<(long Frame, int Thread)>();
        Host.OnMainThread(() => Run().Forget());
        Host.Step(3);

        Assert.Equal([(1L, _mainThread), (2L, _mainThread)], resumed);

        async Task Run()
        {
            await Frames.NextFrame();
            resumed.Add((GameTime.FrameCount, Environment.CurrentManagedThreadId));
            await Frames.NextFrame();
            resumed.Add((GameTime.FrameCount, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void A_delay_counts_game_time_not_wall_time()
    {
        Task delay = null!;
        Host.OnMainThread(() => delay = Frames.Delay(1000));

        Host.Step(3, 0.25);
        Assert.False(delay.IsCompleted);
        Host.Step(0.25);
        Assert.True(delay.IsCompletedSuccessfully);
        Assert.Equal(1.0, GameTime.TimeAsDouble, 6);
    }

    [Fact]
    public void Wait_until_tests_the_condition_once_per_frame_and_completes_when_it_holds()
    {
        int tests = 0;
        Task wait = null!;
        Host.OnMainThread(() => wait = Frames.WaitUntil(() => ++tests == 4));

        Host.Step(3);
        Assert.Equal((3, false), (tests, wait.IsCompleted));
        Host.Step(5);
        Assert.Equal((4, true), (tests, wait.IsCompletedSuccessfully));
    }

    [Fact]
    public void Wait_until_fails_with_the_exception_of_its_condition()
    {
        Task wait = null!;
        Host.OnMainThread(() => wait = Frames.WaitUntil(() => throw new InvalidOperationException("no loader")));
        Host.Step();

        Assert.Equal("no loader", Assert.IsType<InvalidOperationException>(wait.Exception!.InnerException).Message);
    }

    [Fact]
    public void Work_on_a_worker_returns_to_the_main_thread_at_an_update_point()
    {
        int worker = 0, after = 0;
        bool done = false;
        Host.OnMainThread(() => Run().Forget());

        Assert.True(Host.StepUntil(() => done, TimeSpan.FromSeconds(10)));
        Assert.NotEqual(_mainThread, worker);
        Assert.Equal(_mainThread, after);

        async Task Run()
        {
            worker = await Frames.RunOnWorker(() => Environment.CurrentManagedThreadId);
            await Frames.SwitchToWorker();
            Assert.NotEqual(_mainThread, Environment.CurrentManagedThreadId);
            await Frames.SwitchToMainThread();
            after = Environment.CurrentManagedThreadId;
            done = true;
        }
    }

    [Fact]
    public void A_forgotten_failure_is_logged_at_exception_level()
    {
        Host.OnMainThread(() => Fail().Forget());
        Host.Step(2);

        Assert.Single(_fixture.LogLines.Lines(LogLevel.Exception), l => l.Contains("forgotten step failed", StringComparison.Ordinal));

        static async Task Fail()
        {
            await Frames.NextFrame();
            throw new InvalidOperationException("forgotten step failed");
        }
    }

    [Fact]
    public void A_continuation_runs_only_when_its_task_succeeds()
    {
        var ran = new List<string>();
        Host.OnMainThread(() =>
        {
            Frames.NextFrame().ContinueWhenDone(() => ran.Add("after success"));
            Frames.WaitUntil(() => throw new InvalidOperationException("step failed")).ContinueWhenDone(() => ran.Add("after failure"));
        });
        Host.Step(2);

        Assert.Equal(["after success"], ran);
        Assert.Single(_fixture.LogLines.Lines(LogLevel.Exception));
    }
}
