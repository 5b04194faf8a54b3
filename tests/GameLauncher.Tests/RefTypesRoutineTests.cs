/*
 * Calls the non-public routines of RefTypes by reflection on a bare instance, with no scene or
 * host, and checks their results, errors and log lines. Only the TestAsync test installs a fresh
 * shell, because it reads the log.
 */
using System.Reflection;
using Korvane.Engine;

namespace Korvane.Launcher.Tests;

public sealed class RefTypesRoutineTests
{
    [Fact]
    public void Run_RefAsyncMethod_ends_at_its_first_start_with_the_state_machines_error()
    {
        // Reflection wraps what the method throws, so the real error is the inner one. It leaves
        // the call itself and is not held in a returned task.
        var error = Assert.Throws<TargetInvocationException>(() => Invoke(new RefTypes(), "RefAsyncMethod"));
        Assert.IsType<NotImplementedException>(error.InnerException);
    }

    [Fact]
    public void Sorts_and_GetTypes_give_a_new_empty_list_at_every_call()
    {
        var component = new RefTypes();
        var first = (List<FieldInfo>)Invoke(component, "Sorts", typeof(string))!;
        // The brackets make an argument array holding one null; a bare null would be taken as the
        // array itself and pass no argument.
        var second = (List<FieldInfo>)Invoke(component, "Sorts", [null])!;
        var types = (List<Type>)Invoke(component, "GetTypes")!;

        Assert.Empty(first);
        Assert.Empty(second);
        Assert.NotSame(first, second);
        Assert.Empty(types);
        Assert.NotSame(types, Invoke(component, "GetTypes"));
    }

    [Fact]
    public void TestAsync_logs_the_second_tasks_result_and_returns_zero()
    {
        using IDisposable shell = ShellContext.InstallFresh();
        var log = new MemoryLogSink();
        Log.AddSink(log);

        Assert.Equal(0, RefTypes.TestAsync());
        Assert.Equal(["100"], log.Lines(LogLevel.Information));
    }

    private static object? Invoke(RefTypes component, string name, params object?[]? arguments) =>
        typeof(RefTypes).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(component, arguments);
}
