using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using LuaState = KeraLua.Lua;
using NativeFunction = KeraLua.LuaFunction;

namespace Korvane.Lua;

/// <summary>
/// One Lua 5.4 state with UTF-8 text, sandboxed by default (see <see cref="LuaLibraries"/>): scripts reach only the
/// pure standard libraries and what the host registers, and load text chunks only. Scripts never see .NET objects:
/// values cross as nil, booleans, numbers, texts, and references to Lua tables and functions.
/// </summary>
/// <remarks>
/// Lua states are not thread-safe and two threads inside one state crash the process, so every call into the
/// state, from any thread, holds this environment's lock. Host functions called back from Lua run on the thread
/// that holds it and may call into the state again. Every call that can raise a Lua error runs protected.
/// </remarks>
public sealed class LuaEnvironment : IDisposable
{
    private const int AllResults = -1;
    private const string HostFunctionMetatable = "korvane.host_function";

    private static readonly ConcurrentDictionary<IntPtr, LuaEnvironment> ByState = new();

    // Stands for the table of globals in the table helpers.
    private static readonly object GlobalTable = new();

    // Kept in static fields so that the native side's pointers to them stay valid.
    private static readonly NativeFunction HostTrampoline = InvokeHostFunction;
    private static readonly NativeFunction HostRelease = ReleaseHostFunction;

    [ThreadStatic]
    private static Exception? _lastHostFailure;

    private readonly object _gate = new();
    private readonly NLua.Lua? _clr;
    private readonly LuaState _state;
    private readonly IntPtr _handle;
    private readonly Dictionary<long, HostFunction> _hostFunctions = [];
    private readonly ConcurrentQueue<int> _releasedReferences = new();
    private readonly int _getHelper;
    private readonly int _setHelper;
    private long _lastHostFunctionId;
    private int _depth;
    private bool _disposed;

    public LuaEnvironment(LuaLibraries libraries = LuaLibraries.None)
    {
        Libraries = libraries;
        // NLua's .NET bridge keeps functions in the registry that reach every .NET type, so a state without
        // the grant is a plain one that never had it.
        if (libraries.HasFlag(LuaLibraries.Clr))
        {
            _clr = new NLua.Lua();
            _state = _clr.State;
        }
        else
        {
            _state = new LuaState(openLibs: true);
        }

        _state.Encoding = Encoding.UTF8;
        _handle = _state.Handle;
        ByState[_handle] = this;
        try
        {
            _clr?.LoadCLRPackage();
            RunSandbox(libraries);
            _state.NewMetaTable(HostFunctionMetatable);
            _state.PushCFunction(HostRelease);
            _state.SetField(-2, "__gc");
            _state.PushBoolean(false);
            _state.SetField(-2, "__metatable");
            _state.Pop(1);
            _getHelper = Compile("local t, k = ... return t[k]", "get");
            _setHelper = Compile("local t, k, v = ... t[k] = v", "set");
        }
        catch
        {
            ByState.TryRemove(_handle, out _);
            Close();
            throw;
        }
    }

    /// <summary>The reach granted beyond the pure standard libraries.</summary>
    public LuaLibraries Libraries { get; }

    /// <summary>Runs a chunk of Lua text and returns its results.</summary>
    /// <exception cref="LuaScriptException">The chunk does not compile or raises an error.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        ArgumentNullException.ThrowIfNull(chunkName);
        lock (_gate)
        {
            Prepare();
            return RunText(chunk, chunkName);
        }
    }

    public object? GetGlobal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return FirstOrNull(CallHelper(_getHelper, GlobalTable, name, null, 2));
    }

    /// <summary>Sets a global; <paramref name="value"/> must be a value that can cross into Lua (see <see cref="LuaCall.Push"/>).</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        CallHelper(_setHelper, GlobalTable, name, value, 3);
    }

    public LuaTableRef NewTable()
    {
        lock (_gate)
        {
            Prepare();
            _state.NewTable();
            return new LuaTableRef(this, _state.Ref(LuaRegistry.Index));
        }
    }

    /// <summary>Makes a Lua function that runs <paramref name="function"/>; <paramref name="name"/> appears in its argument errors.</summary>
    public LuaFunctionRef CreateFunction(string name, LuaHostFunction function)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(function);
        lock (_gate)
        {
            Prepare();
            long id = ++_lastHostFunctionId;
            _hostFunctions[id] = new HostFunction(name, function);
            // The closure's upvalue owns the id: when Lua collects the closure, its __gc forgets the function.
            Marshal.WriteInt64(_state.NewUserData(sizeof(long)), id);
            _state.GetMetaTable(HostFunctionMetatable);
            _state.SetMetaTable(-2);
            _state.PushCClosure(HostTrampoline, 1);
            return new LuaFunctionRef(this, _state.Ref(LuaRegistry.Index));
        }
    }

    /// <summary>A value as Lua text: a text as it is, a number as Lua writes it (3.0 as "3.0"); null for anything else.</summary>
    public string? ToText(object? value)
    {
        switch (value)
        {
            case string text:
                return text;
            case long or double:
                lock (_gate)
                {
                    Prepare();
                    Push(_state, value);
                    string text = _state.ToString(-1, false);
                    _state.Pop(1);
                    return text;
                }

            default:
                return null;
        }
    }

    /// <summary>Lua's truth value: false for nil and false, true for anything else.</summary>
    public static bool IsTrue(object? value) => value is not (null or false);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            if (_depth > 0)
                throw new InvalidOperationException("A Lua environment cannot be closed from inside one of its own calls.");
            _disposed = true;
            Close();
            ByState.TryRemove(_handle, out _);
        }
    }

    internal object?[] Call(LuaFunctionRef function, ReadOnlySpan<object?> arguments)
    {
        lock (_gate)
        {
            Prepare();
            int top = _state.GetTop();
            if (!_state.CheckStack(arguments.Length + 1))
                throw new LuaScriptException("stack overflow: too many arguments");
            PushOrRestore(function, top);
            foreach (object? argument in arguments)
                PushOrRestore(argument, top);
            return CallOnStack(top, arguments.Length);
        }
    }

    internal object? GetField(LuaTableRef table, object? key) => FirstOrNull(CallHelper(_getHelper, table, key, null, 2));

    internal void SetField(LuaTableRef table, object? key, object? value) => CallHelper(_setHelper, table, key, value, 3);

    internal void SetMetatable(LuaTableRef table, LuaTableRef? metatable)
    {
        lock (_gate)
        {
            Prepare();
            int top = _state.GetTop();
            PushOrRestore(table, top);
            PushOrRestore(metatable, top);
            _state.SetMetaTable(-2);
            _state.SetTop(top);
        }
    }

    /// <summary>Called from any thread, finalizers included: the reference is dropped at the next call into the state.</summary>
    internal void Release(int reference) => _releasedReferences.Enqueue(reference);

    /// <summary>Reads the value at a stack index into its host form; userdata and threads have none and read as null.</summary>
    internal object? ToValue(LuaState state, int index)
    {
        switch (state.Type(index))
        {
            case LuaType.Boolean:
                return state.ToBoolean(index);
            case LuaType.Number:
                return state.IsInteger(index) ? (object)state.ToInteger(index) : state.ToNumber(index);
            case LuaType.String:
                return state.ToString(index, false);
            case LuaType.Table:
                state.PushCopy(index);
                return new LuaTableRef(this, state.Ref(LuaRegistry.Index));
            case LuaType.Function:
                state.PushCopy(index);
                return new LuaFunctionRef(this, state.Ref(LuaRegistry.Index));
            default:
                return null;
        }
    }

    internal void Push(LuaState state, object? value)
    {
        switch (value)
        {
            case null:
                state.PushNil();
                break;
            case bool flag:
                state.PushBoolean(flag);
                break;
            case string text:
                state.PushString(text);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                state.PushInteger(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong large:
                if (large <= long.MaxValue)
                    state.PushInteger((long)large);
                else
                    state.PushNumber(large);
                break;
            case float single:
                state.PushNumber(single);
                break;
            case double number:
                state.PushNumber(number);
                break;
            case LuaReference reference:
                if (!ReferenceEquals(reference.Environment, this))
                    throw new ArgumentException("A Lua reference can only be used in the environment that made it.", nameof(value));
                state.RawGetInteger(LuaRegistry.Index, reference.Handle);
                break;
            default:
                throw new ArgumentException($"A value of type {value.GetType()} cannot be passed to Lua.", nameof(value));
        }
    }

    private object?[] CallHelper(int helper, object table, object? key, object? value, int argumentCount)
    {
        lock (_gate)
        {
            Prepare();
            int top = _state.GetTop();
            _state.RawGetInteger(LuaRegistry.Index, helper);
            if (ReferenceEquals(table, GlobalTable))
                _state.PushGlobalTable();
            else
                PushOrRestore(table, top);
            PushOrRestore(key, top);
            if (argumentCount == 3)
                PushOrRestore(value, top);
            return CallOnStack(top, argumentCount);
        }
    }

    private object?[] RunText(string chunk, string chunkName)
    {
        int top = _state.GetTop();
        LoadText(chunk, chunkName, top);
        return CallOnStack(top, 0);
    }

    private void RunSandbox(LuaLibraries libraries)
    {
        int top = _state.GetTop();
        LoadText(LuaSandbox.Script, LuaSandbox.ChunkName, top);
        bool[] grants = LuaSandbox.Arguments(libraries);
        foreach (bool granted in grants)
            _state.PushBoolean(granted);
        CallOnStack(top, grants.Length);
    }

    private int Compile(string chunk, string chunkName)
    {
        LoadText(chunk, chunkName, _state.GetTop());
        return _state.Ref(LuaRegistry.Index);
    }

    private void LoadText(string chunk, string chunkName, int top)
    {
        // Text only: precompiled chunks are not verified by Lua and can corrupt the state.
        if (_state.LoadBuffer(Encoding.UTF8.GetBytes(chunk), chunkName, "t") != LuaStatus.OK)
            throw PopError(top);
    }

    private void Close()
    {
        if (_clr is null)
            _state.Dispose();
        else
            _clr.Dispose();
    }

    /// <summary>Calls the function under the arguments above <paramref name="top"/> and leaves the stack as it was.</summary>
    private object?[] CallOnStack(int top, int argumentCount)
    {
        _depth++;
        LuaStatus status;
        try
        {
            status = _state.PCall(argumentCount, AllResults, 0);
        }
        finally
        {
            _depth--;
        }

        if (status != LuaStatus.OK)
            throw PopError(top);
        int count = _state.GetTop() - top;
        var results = count == 0 ? [] : new object?[count];
        for (int i = 0; i < count; i++)
            results[i] = ToValue(_state, top + 1 + i);
        _state.SetTop(top);
        return results;
    }

    private void PushOrRestore(object? value, int top)
    {
        try
        {
            Push(_state, value);
        }
        catch
        {
            _state.SetTop(top);
            throw;
        }
    }

    private LuaScriptException PopError(int top)
    {
        string message = _state.Type(-1) is LuaType.String or LuaType.Number
            ? _state.ToString(-1, false)
            : $"(error object is a {_state.TypeName(_state.Type(-1))} value)";
        _state.SetTop(top);
        Exception? cause = _lastHostFailure;
        _lastHostFailure = null;
        return new LuaScriptException(message, cause?.Message == message ? cause : null);
    }

    private void Prepare()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (_releasedReferences.TryDequeue(out int reference))
            _state.Unref(LuaRegistry.Index, reference);
    }

    private static object? FirstOrNull(object?[] results) => results.Length > 0 ? results[0] : null;

    private static int InvokeHostFunction(IntPtr luaState)
    {
        LuaState state = LuaState.FromIntPtr(luaState);
        int results = Dispatch(state, out string? failure);
        if (failure is null)
            return results;
        // Raised here, outside every managed try block: lua_error unwinds by a long jump.
        state.PushString(failure);
        return state.Error();
    }

    private static int Dispatch(LuaState state, out string? failure)
    {
        failure = null;
        try
        {
            LuaEnvironment environment = ByState[state.MainThread.Handle];
            long id = Marshal.ReadInt64(state.ToUserData(LuaState.UpValueIndex(1)));
            HostFunction function = environment._hostFunctions[id];
            return function.Function(new LuaCall(environment, state, function.Name));
        }
        catch (Exception ex)
        {
            _lastHostFailure = ex;
            failure = ex.Message;
            return 0;
        }
    }

    private static int ReleaseHostFunction(IntPtr luaState)
    {
        try
        {
            LuaState state = LuaState.FromIntPtr(luaState);
            if (ByState.TryGetValue(state.MainThread.Handle, out LuaEnvironment? environment))
                environment._hostFunctions.Remove(Marshal.ReadInt64(state.ToUserData(1)));
        }
        catch
        {
            // A collector step must never raise into Lua.
        }

        return 0;
    }

    private sealed record HostFunction(string Name, LuaHostFunction Function);
}
