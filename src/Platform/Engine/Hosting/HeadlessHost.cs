using System.Diagnostics;

namespace Korvane.Engine;

/// <summary>
/// The host without a window: nothing is drawn and the caller advances the clock, frame by frame. The thread that
/// steps is the main thread while it steps; between steps the caller may step from another thread.
/// Input is injected for the next frame with <see cref="Click"/> and <see cref="PressKey"/>; keys and mouse buttons
/// are held across frames with <see cref="HoldKey"/> and <see cref="HoldMouseButton"/>.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly Queue<InputFrame> _input = new();
    private readonly HeldButtons _heldKeys = new(Input.KeyCodeCount);
    private readonly HeldButtons _heldButtons = new(Input.MouseButtonCount);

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
        using MainThread.Claim mainThread = ClaimMainThread();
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
        using MainThread.Claim mainThread = ClaimMainThread();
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
        using MainThread.Claim mainThread = ClaimMainThread();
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

    /// <summary>
    /// Holds a key down from the next frame until <see cref="ReleaseKey"/>: pressed in the first frame, held in
    /// every frame, released in the frame after the release. Seen by the device queries
    /// (<see cref="Input.IsKeyDown"/>, <see cref="Input.IsKeyPressed"/>, <see cref="Input.IsKeyReleased"/>).
    /// </summary>
    public void HoldKey(Key key) => _heldKeys.Hold((int)key, true);

    public void ReleaseKey(Key key) => _heldKeys.Hold((int)key, false);

    /// <summary>
    /// Holds a mouse button down from the next frame until <see cref="ReleaseMouseButton"/>; seen by the device queries
    /// (<see cref="Input.IsMouseButtonDown"/> and its kin), not by the left-button shortcuts, which follow <see cref="Click"/>.
    /// </summary>
    public void HoldMouseButton(int button) => _heldButtons.Hold(button, true);

    public void ReleaseMouseButton(int button) => _heldButtons.Hold(button, false);

    private protected override void PollDevices(InputFrame frame, ButtonStates keys, ButtonStates mouseButtons)
    {
        base.PollDevices(frame, keys, mouseButtons);
        _heldKeys.ApplyTo(keys);
        _heldButtons.ApplyTo(mouseButtons);
    }

    /// <summary>Scripted holds, and those of the frame before, to tell the edges.</summary>
    private sealed class HeldButtons(int count)
    {
        private readonly ulong[] _held = new ulong[(count + 63) / 64];
        private readonly ulong[] _heldBefore = new ulong[(count + 63) / 64];

        public void Hold(int code, bool held)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(code);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(code, count);
            ulong bit = 1UL << (code & 63);
            if (held)
                _held[code >> 6] |= bit;
            else
                _held[code >> 6] &= ~bit;
        }

        public void ApplyTo(ButtonStates states)
        {
            states.SetHeld(_held, _heldBefore);
            _held.CopyTo(_heldBefore, 0);
        }
    }
}
