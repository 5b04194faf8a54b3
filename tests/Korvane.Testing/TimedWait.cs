namespace Korvane.Testing;

/// <summary>Results of tasks waited for with a time-out, such as the reading of a child process's output.</summary>
public static class TimedWait
{
    /// <summary>The task's result, once it is done within <paramref name="limit"/>; its failure is raised as it is.</summary>
    /// <exception cref="TimeoutException">The task is not done within the limit.</exception>
    public static T Result<T>(Task<T> task, TimeSpan limit, string what)
    {
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(limit))
            throw new TimeoutException($"{what} did not end within {limit}.");
#pragma warning disable RS0030 // Done: waited for above, with the limit.
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>Returns once the task is done within <paramref name="limit"/>; its failure is raised as it is.</summary>
    /// <exception cref="TimeoutException">The task is not done within the limit.</exception>
    public static void Done(Task task, TimeSpan limit, string what)
    {
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(limit))
            throw new TimeoutException($"{what} did not end within {limit}.");
#pragma warning disable RS0030 // Done: waited for above, with the limit.
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
