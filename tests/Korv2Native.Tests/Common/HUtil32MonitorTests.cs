using Korvane.Common;

namespace Korvane.Tests.Common;

public sealed class HUtil32MonitorTests
{
    [Fact]
    public void Each_entry_needs_its_own_leave_before_another_thread_enters()
    {
        var gate = new object();
        HUtil32.EnterCriticalSections(gate);
        HUtil32.EnterCriticalSections(gate);

        Assert.False(OtherThreadCanEnter(gate));
        HUtil32.LeaveCriticalSections(gate);
        Assert.False(OtherThreadCanEnter(gate));
        HUtil32.LeaveCriticalSections(gate);
        Assert.True(OtherThreadCanEnter(gate));
    }

    [Fact]
    public void The_monitor_excludes_other_threads_from_a_shared_object()
    {
        var shared = new List<int>();
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 2_000; i++)
            {
                HUtil32.EnterCriticalSections(shared);
                try
                {
                    shared.Add(i);
                }
                finally
                {
                    HUtil32.LeaveCriticalSections(shared);
                }
            }
        });

        Assert.Equal(16_000, shared.Count);
    }

    [Fact]
    public void Value_types_missing_objects_and_unheld_monitors_are_refused()
    {
        int counter = 0;
        Assert.Throws<ArgumentException>("obj", () => HUtil32.EnterCriticalSections(counter));
        Assert.Throws<ArgumentException>("obj", () => HUtil32.LeaveCriticalSections(counter));
        Assert.Throws<ArgumentNullException>("obj", () => HUtil32.EnterCriticalSections(null!));
        Assert.Throws<ArgumentNullException>("obj", () => HUtil32.LeaveCriticalSections(null!));
        Assert.Throws<SynchronizationLockException>(() => HUtil32.LeaveCriticalSections(new object()));
    }

    [Fact]
    public void The_singular_forms_guard_nothing()
    {
        var gate = new object();
        HUtil32.EnterCriticalSection(gate);

        Assert.True(OtherThreadCanEnter(gate));
        HUtil32.LeaveCriticalSection(gate);
        HUtil32.LeaveCriticalSection(null!);
    }

    private static bool OtherThreadCanEnter(object gate)
    {
        bool entered = false;
        var other = new Thread(() =>
        {
            entered = Monitor.TryEnter(gate, TimeSpan.FromMilliseconds(50));
            if (entered)
                Monitor.Exit(gate);
        });
        other.Start();
        other.Join();
        return entered;
    }
}
