namespace Korvane.Benchmarking;

/// <summary>Results of operations that have completed when they return, such as a map's creation and the node grid's.</summary>
public static class Completed
{
    /// <exception cref="InvalidOperationException">The task has not completed.</exception>
    public static T Result<T>(Task<T> task)
    {
        Check(task);
#pragma warning disable RS0030 // Completed: checked above, so nothing blocks.
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <exception cref="InvalidOperationException">The task has not completed.</exception>
    public static void Wait(Task task)
    {
        Check(task);
#pragma warning disable RS0030 // Completed: checked above, so nothing blocks.
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static void Check(Task task)
    {
        if (!task.IsCompleted)
            throw new InvalidOperationException("The operation was to have completed when it returned.");
    }
}
