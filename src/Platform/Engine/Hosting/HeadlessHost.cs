using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>
/// The host without a window: nothing is drawn and the caller advances the clock, frame by frame.
/// Input is injected for the next frame with <see cref="Click"/> and <see cref="PressKey"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly Queue<InputFrame> _input = new();

    public HeadlessHost(HostOptions? options = null)
        : base(options ?? new HostOptions())
    {
    }

    /// <summary>Game time a frame advances when <see cref="Step(double?)"/> is given none.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    public void Step(double? deltaSeconds = null) => RunFrame(deltaSeconds ?? FrameSeconds);

    public void Step(int frames, double? deltaSeconds = null)
    {
        for (int i = 0; i < frames; i++)
            Step(deltaSeconds);
    }

    /// <summary>Runs frames until the condition holds after a frame; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000, double? deltaSeconds = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step(deltaSeconds);
            if (condition())
                return true;
        }

        return false;
    }

    /// <summary>
    /// Runs frames, pausing a millisecond of wall time between them so that work on other threads (I/O, workers)
    /// can progress, until the condition holds; false when it still fails after <paramref name="timeout"/>.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan timeout, double? deltaSeconds = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            Step(deltaSeconds);
            if (condition())
                return true;
            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>Runs frames in real time at the target frame rate until something quits or the token is cancelled.</summary>
    public void RunRealTime(long? maxFrames = null, CancellationToken cancellation = default)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!QuitRequested && !cancellation.IsCancellationRequested && (maxFrames is null || FrameCount < maxFrames))
        {
            double now = clock.Elapsed.TotalSeconds;
            Step(now - last);
            last = now;
            int rate = App.TargetFrameRate;
            double wait = rate > 0 ? (1.0 / rate) - (clock.Elapsed.TotalSeconds - now) : 0;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>A left click at a point in window pixels during the next frame.</summary>
    public void Click(float x, float y) => _input.Enqueue(InputFrame.Click(x, y));

    public void PressKey(Key key) => _input.Enqueue(InputFrame.KeyPress(key));

    protected override InputFrame PollInput() => _input.Count > 0 ? _input.Dequeue() : InputFrame.Empty;
}
