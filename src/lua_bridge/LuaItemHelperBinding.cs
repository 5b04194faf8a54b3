using Korvane.Lua;

namespace Korvane.LuaBridge;

/// <summary>
/// Exposes <see cref="LuaItemHelper"/> to Lua under its own name, and turns Lua functions into its three callback
/// shapes. In Lua: <c>LuaItemHelper.GetItemNameByIdx(5)</c> calls a look-up; <c>LuaItemHelper.GetItemNameByIdxFunc</c>
/// reads a field and assigning a function or nil to it replaces it; <c>LuaItemHelper()</c> makes an instance,
/// which carries nothing and reads and writes the class's members.
/// </summary>
public static class LuaItemHelperBinding
{
    public const string GlobalName = nameof(LuaItemHelper);

    /// <summary>
    /// Each entry gives the Lua name, the getter and setter of the static field, the LuaLookUp
    /// method that turns a Lua answer into the field's result type, and the host function that
    /// calls a stored delegate from Lua. Arguments count from 1. The name must match the C# field,
    /// as scripts find the entry by it.
    /// </summary>
    private static readonly IField[] Fields =
    [
        new Field<Func<int, int>>(
            nameof(LuaItemHelper.GetItemShapeByIdxFunc), () => LuaItemHelper.GetItemShapeByIdxFunc, f => LuaItemHelper.GetItemShapeByIdxFunc = f,
            lookup => lookup.Int32, f => call => call.Push(f(call.GetInt32(1)))),
        new Field<Func<int, int>>(
            nameof(LuaItemHelper.GetItemLooksByIdxFunc), () => LuaItemHelper.GetItemLooksByIdxFunc, f => LuaItemHelper.GetItemLooksByIdxFunc = f,
            lookup => lookup.Int32, f => call => call.Push(f(call.GetInt32(1)))),
        new Field<Func<int, string?>>(
            nameof(LuaItemHelper.GetItemNameByIdxFunc), () => LuaItemHelper.GetItemNameByIdxFunc, f => LuaItemHelper.GetItemNameByIdxFunc = f,
            lookup => lookup.Text, f => call => call.Push(f(call.GetInt32(1)))),
        new Field<Func<int, string?>>(
            nameof(LuaItemHelper.GetItemDescByIdxFunc), () => LuaItemHelper.GetItemDescByIdxFunc, f => LuaItemHelper.GetItemDescByIdxFunc = f,
            lookup => lookup.Text, f => call => call.Push(f(call.GetInt32(1)))),
        new Field<Func<int, string?, string?>>(
            nameof(LuaItemHelper.GetGameValueFunc), () => LuaItemHelper.GetGameValueFunc, f => LuaItemHelper.GetGameValueFunc = f,
            lookup => lookup.GameValue, f => call => call.Push(f(call.GetInt32(1), call.GetText(2)))),
    ];

    /// <summary>
    /// These go through LuaItemHelper's methods, which read the field at call time. A script that
    /// keeps GetItemNameByIdx in a local therefore still gets a function installed later.
    /// </summary>
    private static readonly (string Name, LuaHostFunction Function)[] LookUps =
    [
        (nameof(LuaItemHelper.GetItemShapeByIdx), call => call.Push(LuaItemHelper.GetItemShapeByIdx(call.GetInt32(1)))),
        (nameof(LuaItemHelper.GetItemLooksByIdx), call => call.Push(LuaItemHelper.GetItemLooksByIdx(call.GetInt32(1)))),
        (nameof(LuaItemHelper.GetItemNameByIdx), call => call.Push(LuaItemHelper.GetItemNameByIdx(call.GetInt32(1)))),
        (nameof(LuaItemHelper.GetItemDescByIdx), call => call.Push(LuaItemHelper.GetItemDescByIdx(call.GetInt32(1)))),
        (nameof(LuaItemHelper.GetGameValue), call => call.Push(LuaItemHelper.GetGameValue(call.GetInt32(1), call.GetText(2)))),
    ];

    /// <summary>Sets the global <c>LuaItemHelper</c> of the environment.</summary>
    public static void Register(LuaEnvironment environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var lookUps = LookUps.ToDictionary(l => l.Name, l => environment.CreateFunction($"{GlobalName}.{l.Name}", l.Function), StringComparer.Ordinal);
        LuaTableRef type = environment.NewTable();
        LuaTableRef instanceMetatable = environment.NewTable();
        instanceMetatable["__index"] = type;
        instanceMetatable["__newindex"] = type;
        instanceMetatable["__metatable"] = false;

        using LuaTableRef metatable = environment.NewTable();
        metatable["__index"] = environment.CreateFunction($"{GlobalName}.__index", call => Index(call, lookUps));
        metatable["__newindex"] = environment.CreateFunction($"{GlobalName}.__newindex", NewIndex);
        metatable["__call"] = environment.CreateFunction(GlobalName, call => NewInstance(call, instanceMetatable));
        // Scripts may neither read the class's or an instance's metatable nor swap it for one of their own.
        metatable["__metatable"] = false;
        type.SetMetatable(metatable);
        environment.SetGlobal(GlobalName, type);
    }

    /// <summary>Binds a Lua function as a <see cref="LuaItemHelper.TipMain"/>: its first result is the top line, its second the content.</summary>
    public static LuaItemHelper.TipMain ToTipMain(LuaFunctionRef function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return (LuaTableRef? item, out string? TopInfo, out string? Content) =>
        {
            // A nil item is passed on as nil. If the function returns one value, the content is
            // read as nil, since At fills in missing results.
            object?[] results = function.Call(item);
            TopInfo = TextAt(function, results, 0);
            Content = TextAt(function, results, 1);
            // Comes after the conversions, because a table or function among the results must
            // still be held while its text is taken.
            DropReferences(results);
        };
    }

    /// <summary>Binds a Lua function as a <see cref="LuaItemHelper.CheckAutoTakeOn"/>: show is the truth of its first result.</summary>
    public static LuaItemHelper.CheckAutoTakeOn ToCheckAutoTakeOn(LuaFunctionRef function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return (LuaTableRef? newitem, LuaTableRef? olditem, out bool show) =>
        {
            object?[] results = function.Call(newitem, olditem);
            // A function that returns nothing is judged as if it had returned nil.
            show = LuaEnvironment.IsTrue(At(results, 0));
            DropReferences(results);
        };
    }

    /// <summary>Binds a Lua function as a <see cref="LuaItemHelper.CheckBestItem"/>: its first result as text, the truth of its second.</summary>
    public static LuaItemHelper.CheckBestItem ToCheckBestItem(LuaFunctionRef function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return (LuaTableRef? newitem, LuaTableRef? olditem, out string? beststring, out bool bestimg) =>
        {
            object?[] results = function.Call(newitem, olditem);
            // For "return 'Better', true" the text comes from index 0 and the mark from index 1.
            beststring = TextAt(function, results, 0);
            bestimg = LuaEnvironment.IsTrue(At(results, 1));
            DropReferences(results);
        };
    }

    /// <summary>
    /// Lua passes the table as argument 1 and the key as argument 2. A key that is not a string, or
    /// an unknown name, reads as nil, as with an ordinary table.
    /// </summary>
    private static int Index(LuaCall call, Dictionary<string, LuaFunctionRef> lookUps)
    {
        if (call.GetValue(2) is not string key)
            return call.Push(null);
        if (lookUps.TryGetValue(key, out LuaFunctionRef? lookUp))
            return call.Push(lookUp);
        IField? field = FindField(key);
        return field is null ? call.Push(null) : field.Push(call);
    }

    /// <summary>
    /// Unlike a read, a write to an unknown name is a script error. The look-ups are not in Fields,
    /// so assigning to GetItemNameByIdx fails while GetItemNameByIdxFunc works.
    /// </summary>
    private static int NewIndex(LuaCall call)
    {
        string? key = call.GetValue(2) as string;
        IField field = (key is null ? null : FindField(key))
            ?? throw new LuaScriptException($"{GlobalName} has no writable member '{call.Environment.ToText(call.GetValue(2)) ?? "?"}'");
        field.Assign(call, call.GetValue(3));
        return 0;
    }

    /// <summary>
    /// Instances share one metatable, so it must stay undisposed while the class is in use. The new
    /// table is pushed before the using releases the host's reference to it.
    /// </summary>
    private static int NewInstance(LuaCall call, LuaTableRef instanceMetatable)
    {
        using LuaTableRef instance = call.Environment.NewTable();
        instance.SetMetatable(instanceMetatable);
        return call.Push(instance);
    }

    /// <summary>
    /// The match is exact and case-sensitive; null means no such field.
    /// </summary>
    private static IField? FindField(string name) => Array.Find(Fields, f => f.Name == name);

    private static object? At(object?[] results, int index) => index < results.Length ? results[index] : null;

    private static string? TextAt(LuaFunctionRef function, object?[] results, int index) => function.Environment.ToText(At(results, index));

    /// <summary>
    /// Only tables, functions and other Lua references need releasing; plain values and nil fail
    /// the cast and are skipped.
    /// </summary>
    private static void DropReferences(object?[] results)
    {
        foreach (object? result in results)
            (result as LuaReference)?.Dispose();
    }

    /// <summary>
    /// Hides the delegate type, so that fields of different signatures can sit in one array.
    /// </summary>
    private interface IField
    {
        string Name { get; }

        int Push(LuaCall call);

        void Assign(LuaCall call, object? value);
    }

    /// <summary>One function field: how to read it into Lua and how to install a Lua function in it.</summary>
    private sealed class Field<T>(string name, Func<T?> read, Action<T?> write, Func<LuaLookUp, T> fromLua, Func<T, LuaHostFunction> toLua) : IField
        where T : Delegate
    {
        public string Name => name;

        public int Push(LuaCall call)
        {
            // Read once into a local, so a replacement from another thread cannot turn it null
            // after the test. The wrapper below also keeps calling this delegate when the field is
            // replaced later.
            T? function = read();
            if (function is null)
                return call.Push(null);
            // A Lua function installed here reads back as itself; a host function as a Lua function calling it.
            if (function.Target is LuaLookUp lookUp && ReferenceEquals(lookUp.Function.Environment, call.Environment))
                return call.Push(lookUp.Function);
            using LuaFunctionRef wrapper = call.Environment.CreateFunction($"{GlobalName}.{name}", toLua(function));
            // Each read of a host function, or of one from another environment, makes a new
            // wrapper, so two reads do not compare equal in Lua.
            return call.Push(wrapper);
        }

        public void Assign(LuaCall call, object? value)
        {
            switch (value)
            {
                case null:
                    // Uninstalls the function; the matching look-up then throws until another is
                    // assigned.
                    write(null);
                    break;
                case LuaFunctionRef function:
                    // The reference is not disposed here, because the LuaLookUp keeps it for later
                    // calls. The delegate is bound to that LuaLookUp, which is how Push recognises
                    // it through Target.
                    write(fromLua(new LuaLookUp($"{GlobalName}.{name}", function)));
                    break;
                default:
                    (value as LuaReference)?.Dispose();
                    throw new LuaScriptException($"{GlobalName}.{name} takes a function or nil, got {Describe(value)}");
            }
        }

        /// <summary>
        /// Looks only at the value's type, so it still works on a reference that has just been
        /// disposed. Null has its own case in Assign and does not get here.
        /// </summary>
        private static string Describe(object value) => value switch
        {
            bool => "boolean",
            long or double => "number",
            string => "string",
            LuaTableRef => "table",
            _ => "a value of another kind",
        };
    }
}
