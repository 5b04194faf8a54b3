/*
 * Checks RefTypes through reflection. Two tests never run the code: MethodCalls lists the calls
 * inside a method body, and the tests compare their names, declaring types and type arguments. The
 * others execute the methods, the non-public ones through Invoke, and look at the returned value,
 * the logged lines or the error.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Korvane.Engine;

namespace Korvane.Launcher.Tests;

public sealed class RefTypesRoutineTests
{
    /// <summary>
    /// Closed generic types are compared exactly, so each type argument needs its own entry here.
    /// </summary>
    private static readonly Type[] Builders =
    [
        typeof(AsyncTaskMethodBuilder), typeof(AsyncTaskMethodBuilder<bool>), typeof(AsyncTaskMethodBuilder<int>),
        typeof(AsyncTaskMethodBuilder<long>), typeof(AsyncTaskMethodBuilder<float>), typeof(AsyncTaskMethodBuilder<double>),
        typeof(AsyncTaskMethodBuilder<object>), typeof(AsyncTaskMethodBuilder<IntEnum>), typeof(AsyncVoidMethodBuilder),
    ];

    [Fact]
    public void RefAsyncMethod_names_four_operations_of_each_of_nine_builders_over_its_state_machine()
    {
        // Calls on types outside Builders are dropped here, so the counts below see the nine
        // builders alone.
        List<MethodBase> calls = MethodCalls.Of(typeof(RefTypes), "RefAsyncMethod").Where(c => Builders.Contains(c.DeclaringType)).ToList();
        Type machine = typeof(RefTypes).GetNestedType("RefStateMachine", BindingFlags.NonPublic)!;

        // Create is set aside because only the void builder's call to it is checked, at the end.
        var operations = calls.Where(c => c.Name != nameof(AsyncVoidMethodBuilder.Create)).ToList();
        // Nine builders with four operations each make 36.
        Assert.Equal(36, operations.Count);
        foreach (Type builder in Builders)
        {
            Assert.Equal(
                ["Start", "AwaitUnsafeOnCompleted", "SetException", "SetResult"],
                operations.Where(c => c.DeclaringType == builder).Select(c => c.Name));
        }

        // Start has one type argument, the state machine; AwaitUnsafeOnCompleted has the awaiter
        // first and the state machine second. The last argument therefore fits both, and the
        // non-generic SetException and SetResult are filtered out.
        Assert.All(operations.Where(c => c.IsGenericMethod), c => Assert.Equal(machine, c.GetGenericArguments()[^1]));
        Assert.Single(calls, c => c.Name == nameof(AsyncVoidMethodBuilder.Create) && c.DeclaringType == typeof(AsyncVoidMethodBuilder));
    }

    [Fact]
    public void Run_RefAsyncMethod_ends_at_its_first_start_with_the_state_machines_error()
    {
        // Reflection wraps what the method throws, so the real error is the inner exception.
        var error = Assert.Throws<TargetInvocationException>(() => Invoke(new RefTypes(), "RefAsyncMethod"));
        Assert.IsType<NotImplementedException>(error.InnerException);
    }

    [Fact]
    public void MyAOTRefs_names_the_networking_add_or_replace_on_its_four_maps()
    {
        var addOrReplace = MethodCalls.Of(typeof(RefTypes), nameof(RefTypes.MyAOTRefs)).Where(c => c.Name == "AddOrReplace").ToList();

        // The type arguments are flattened in call order, so the list reads in pairs: int with
        // IntVector2, string with bool, then int with bool twice.
        Assert.Equal(
            [typeof(int), typeof(IntVector2), typeof(string), typeof(bool), typeof(int), typeof(bool), typeof(int), typeof(bool)],
            addOrReplace.SelectMany(c => c.GetGenericArguments()));
    }

    [Fact]
    public void Sorts_and_GetTypes_give_a_new_empty_list_at_every_call()
    {
        var component = new RefTypes();
        var first = (List<FieldInfo>)Invoke(component, "Sorts", typeof(string))!;
        // The brackets pass one argument that is null; a bare null would be taken as the whole
        // argument array.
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
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(0, RefTypes.TestAsync());
            Assert.Equal(["100"], log.Lines(LogLevel.Information));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Finds non-public instance methods only; a wrong name makes GetMethod return null and the
    /// call fail.
    /// </summary>
    private static object? Invoke(RefTypes component, string name, params object?[]? arguments) =>
        typeof(RefTypes).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(component, arguments);
}
