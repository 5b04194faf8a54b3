/*
 * Checks the main-thread queue of Loom on a headless host that moves only when a test steps it. A
 * test queues actions through QueueOnMainThread or MainThreadRun, calls Step to run frames of
 * 0.125 seconds each, and then compares the strings that the actions left in _ran. xUnit makes a
 * new instance of the class for each test, so the host, its log and _ran start afresh.
 */
using System.Reflection;
using Korvane.Engine;

namespace Korvane.Tests;

public sealed class LoomTests : IDisposable
{
    private readonly LoomHost _loom = new();
    private readonly List<string> _ran = [];

    public void Dispose() => _loom.Dispose();

    [Fact]
    public void Init_makes_one_kept_dispatcher_object_and_logs_the_processor_count()
    {
        Assert.Equal(Environment.ProcessorCount, Loom.maxThreads);
        Assert.Contains($"Loom ProcessorCount, {Environment.ProcessorCount}", _loom.LogLines.Lines(LogLevel.Information));
        SceneObject owner = Assert.Single(_loom.Host.Objects, o => o.Name == "Loom");
        Assert.True(owner.IsKept);
        Assert.Same(Loom.Current, owner.GetComponent<Loom>());

        // Loading another scene must not take the dispatcher along: the action queued afterwards
        // runs only if the kept object still gets its frame.
        _loom.Host.RegisterScene(new SceneSource("Other", () => """{ "objects": [] }"""));
        _loom.Host.LoadScene("Other");
        _loom.Host.Step();
        Loom.QueueOnMainThread(() => _ran.Add("after scene change"));
        _loom.Host.Step();
        Assert.Equal(["after scene change"], _ran);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_delay_that_is_not_positive_runs_on_the_next_frame(float delay)
    {
        Loom.QueueOnMainThread(() => _ran.Add("run"), delay);
        Assert.Empty(_ran);

        _loom.Host.Step();
        Assert.Equal(["run"], _ran);
        // A second frame shows that the action left the queue when it ran.
        _loom.Host.Step();
        Assert.Single(_ran);
    }

    [Fact]
    public void A_delayed_action_runs_on_the_first_frame_that_reaches_its_due_time()
    {
        // The clock is moved on first, so that the due time has to count from the moment of
        // queuing and not from the start. A delay of 0.25 is two frames of 0.125: nothing runs
        // after one, and the second reaches the due time exactly, which already counts as due.
        _loom.Host.Step(3);
        float queuedAt = GameTime.Time;
        Loom.QueueOnMainThread(() => _ran.Add($"{GameTime.Time - queuedAt}"), 0.25f);

        _loom.Host.Step();
        Assert.Empty(_ran);
        _loom.Host.Step();
        Assert.Equal(["0.25"], _ran);
        _loom.Host.Step(4);
        Assert.Single(_ran);
    }

    [Fact]
    public void Immediate_actions_run_in_queue_order_before_due_delayed_ones_in_reverse_order()
    {
        // A delay of 0.1 is shorter than one frame, so the three delayed actions fall due in the
        // same step, while the one of 10 seconds stays queued. Assigning MainThreadRun adds to the
        // same queue as a call does, hence "immediate 1" before "immediate 2".
        Loom.QueueOnMainThread(() => _ran.Add("delayed 1"), 0.1f);
        Loom.QueueOnMainThread(() => _ran.Add("delayed 2"), 0.1f);
        Loom.QueueOnMainThread(() => _ran.Add("later"), 10f);
        Loom.MainThreadRun = () => _ran.Add("immediate 1");
        Loom.QueueOnMainThread(p => _ran.Add((string)p), "immediate 2");
        Loom.QueueOnMainThread(p => _ran.Add((string)p), "delayed 3", 0.1f);

        _loom.Host.Step();

        Assert.Equal(["immediate 1", "immediate 2", "delayed 3", "delayed 2", "delayed 1"], _ran);
    }

    [Fact]
    public void The_argument_form_captures_its_argument_when_queued()
    {
        var box = new List<string> { "first" };
        object argument = box;
        Loom.QueueOnMainThread(p => _ran.Add(ReferenceEquals(p, box) ? "same" : "other"), argument);
        // Only the local variable changes here; the queued action must still receive the list it
        // was given.
        argument = new object();

        _loom.Host.Step();

        Assert.Equal(["same"], _ran);
    }

    [Fact]
    public void A_failing_or_missing_action_is_logged_and_the_frame_goes_on()
    {
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("broken action"));
        // A null action is accepted when queued and fails only when its turn comes, so it shows up
        // in the log and not as an exception here.
        Loom.QueueOnMainThread(null!);
        Loom.QueueOnMainThread(() => _ran.Add("after"));
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("broken delayed action"), 0.1f);
        Loom.QueueOnMainThread(() => _ran.Add("delayed after"), 0.1f);

        _loom.Host.Step();
        // The first step already reaches the 0.1 delay. The second would log or run something
        // again if a failed action stayed queued, and the count of three errors would be wrong.
        _loom.Host.Step();

        Assert.Equal(["after", "delayed after"], _ran);
        IReadOnlyList<string> errors = _loom.LogLines.Lines(LogLevel.Exception);
        Assert.Equal(3, errors.Count);
        Assert.Contains("broken action", errors[0]);
        Assert.Contains(nameof(NullReferenceException), errors[1]);
        Assert.Contains("broken delayed action", errors[2]);
    }

    [Fact]
    public void An_action_queued_by_a_running_action_waits_for_a_later_frame()
    {
        Loom.QueueOnMainThread(() =>
        {
            _ran.Add($"outer {GameTime.FrameCount}");
            Loom.QueueOnMainThread(() => _ran.Add($"inner {GameTime.FrameCount}"));
            Loom.QueueOnMainThread(() => _ran.Add($"inner delayed {GameTime.FrameCount}"), 0.01f);
        });
        // The next step runs this frame. The outer action runs in it, and both inner ones run one
        // frame later, since 0.01 seconds is less than a frame.
        long first = GameTime.FrameCount + 1;

        _loom.Host.Step(3);

        Assert.Equal([$"outer {first}", $"inner {first + 1}", $"inner delayed {first + 1}"], _ran);
    }

    [Fact]
    public void Actions_queued_from_other_threads_all_run_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOnMain = 0;
        // Even numbers queue without delay and odd ones with 0.1 seconds, so 100 of each kind are
        // due in one step. The plain increment needs no lock because it happens only on the main
        // thread; an action run elsewhere is not counted and leaves the total below 200.
        Parallel.For(0, 200, i => Loom.QueueOnMainThread(() =>
        {
            if (Environment.CurrentManagedThreadId == mainThread)
                ranOnMain++;
        }, i % 2 == 0 ? 0f : 0.1f));

        _loom.Host.Step();

        Assert.Equal(200, ranOnMain);
    }

    [Fact]
    public void Queuing_before_Init_raises_a_null_reference_error()
    {
        FieldInfo current = typeof(Loom).GetField("_current", BindingFlags.NonPublic | BindingFlags.Static)!;
        object? saved = current.GetValue(null);
        current.SetValue(null, null);
        try
        {
            Assert.Throws<NullReferenceException>(() => Loom.QueueOnMainThread(() => { }));
            Assert.Throws<NullReferenceException>(() => Loom.QueueOnMainThread(() => { }, 1f));
            Assert.Throws<NullReferenceException>(() => Loom.MainThreadRun = () => { });
        }
        finally
        {
            // The field is static, so it is put back even when an assertion fails; otherwise the
            // null would outlast this test.
            current.SetValue(null, saved);
        }
    }
}
