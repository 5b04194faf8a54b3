namespace Korvane.Engine.Tests;

public sealed class FrameWaitTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly MemoryLogSink _log = new();
    private readonly FakeClock _clock = new();
    private readonly PhaseHost _host;

    public FrameWaitTests()
    {
        Log.AddSink(_log);
        _host = new PhaseHost(new HostOptions { SceneFolders = [], HookAssemblies = [], RealClock = _clock });
    }

    public void Dispose()
    {
        _host.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void Within_a_frame_fixed_steps_come_before_the_component_steps_the_update_point_before_drawing_and_the_end_after_it()
    {
        _host.OnMainThread(() =>
        {
            new SceneObject("Recorder").AddComponent<PhaseRecorder>().Phases = _host.Phases;
            Record(Frames.EndOfFrame(), "end");
            Record(Frames.NextFrame(), "update");
            Record(Frames.FixedStep(), "fixed");
        });

        _host.Step(0.02);

        Assert.Equal(["fixed:1", "frame:1", "update:1", "draw:1", "end:1"], _host.Phases);
    }

    [Theory]
    [InlineData(0.01, new long[] { 2, 4, 6 })]
    [InlineData(0.02, new long[] { 1, 2, 3 })]
    [InlineData(0.05, new long[] { 1, 1, 2 })]
    public void Fixed_steps_tick_every_fiftieth_of_a_second_of_game_time(double frameSeconds, long[] frames)
    {
        var ticks = new List<long>();
        _host.OnMainThread(() => Loop().Forget());

        _host.Step(6, frameSeconds);

        Assert.Equal(frames, ticks.Take(3));

        async Task Loop()
        {
            while (ticks.Count < 3)
            {
                await Frames.FixedStep();
                ticks.Add(GameTime.FrameCount);
            }
        }
    }

    [Fact]
    public void A_stalled_frame_catches_up_at_most_a_third_of_a_second_of_fixed_steps()
    {
        int ticks = 0;
        _host.OnMainThread(() => Loop().Forget());

        _host.Step(10.0);
        int afterStall = ticks;
        _host.Step(0.02);

        Assert.Equal(17, afterStall);
        Assert.Equal(18, ticks);

        async Task Loop()
        {
            while (true)
            {
                await Frames.FixedStep();
                ticks++;
            }
        }
    }

    [Fact]
    public void A_real_time_delay_counts_the_real_clock_and_runs_on_while_game_time_stands_still()
    {
        Task delay = null!;
        _host.OnMainThread(() => delay = Frames.DelayRealSeconds(1));

        _host.Step(3, 10.0);
        Assert.False(delay.IsCompleted);
        _clock.Advance(TimeSpan.FromMilliseconds(999));
        _host.Step(0);
        Assert.False(delay.IsCompleted);
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        _host.Step(0);

        Assert.True(delay.IsCompletedSuccessfully);
        Assert.Equal(0, GameTime.DeltaTime);
    }

    [Fact]
    public void Wait_while_completes_at_the_first_update_point_at_which_its_condition_no_longer_holds()
    {
        int tests = 0;
        Task wait = null!, failing = null!;
        _host.OnMainThread(() =>
        {
            wait = Frames.WaitWhile(() => ++tests < 3);
            failing = Frames.WaitWhile(() => throw new InvalidOperationException("no condition"));
        });

        _host.Step(2, 0.02);
        Assert.Equal((2, false), (tests, wait.IsCompleted));
        _host.Step(2, 0.02);

        Assert.Equal((3, true), (tests, wait.IsCompletedSuccessfully));
        Assert.Equal("no condition", Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException).Message);
    }

    [Fact]
    public void A_host_refuses_a_fixed_step_that_is_not_a_positive_number_of_seconds()
    {
        _host.Dispose();

        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(new HostOptions { SceneFolders = [], FixedStepSeconds = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(new HostOptions { SceneFolders = [], FixedStepSeconds = double.NaN }));
    }

    private void Record(Task wait, string phase) =>
        wait.ContinueWhenDone(() => _host.Phases.Add($"{phase}:{GameTime.FrameCount}"));

    /// <summary>A host that draws nothing but notes when it draws.</summary>
    private sealed class PhaseHost(HostOptions options) : GameHost(options)
    {
        public List<string> Phases { get; } = [];

        public void Step(double deltaSeconds) => RunFrame(deltaSeconds);

        public void Step(int frames, double deltaSeconds)
        {
            for (int i = 0; i < frames; i++)
                RunFrame(deltaSeconds);
        }

        protected override InputFrame PollInput() => InputFrame.Empty;

        protected override void Draw() => Phases.Add($"draw:{GameTime.FrameCount}");
    }

    private sealed class PhaseRecorder : Component
    {
        public List<string> Phases { get; set; } = [];

        protected override void OnFrame() => Phases.Add($"frame:{GameTime.FrameCount}");
    }
}
