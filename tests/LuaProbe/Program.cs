using Korvane.Lua;

// LuaProbe <chunk file> [granted library ...]: runs the chunk and writes each result on a line of its own.
// Exit codes: 0 the chunk ran, 1 it raised a Lua error, 2 bad arguments.
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: LuaProbe <chunk file> [library ...] (libraries: Clr, Files, Processes, NativeModules, ProcessEnvironment)");
    return 2;
}

var granted = LuaLibraries.None;
foreach (string name in args.Skip(1))
{
    if (!Enum.TryParse(name, ignoreCase: false, out LuaLibraries library))
    {
        Console.Error.WriteLine($"unknown library '{name}'");
        return 2;
    }

    granted |= library;
}

string chunk;
try
{
    chunk = File.ReadAllText(args[0]);
}
catch (IOException ex)
{
    Console.Error.WriteLine($"cannot read the chunk file: {ex.Message}");
    return 2;
}

using var lua = new LuaEnvironment(granted);
try
{
    foreach (object? result in lua.DoString(chunk, Path.GetFileName(args[0])))
        Console.WriteLine(lua.ToText(result) ?? Describe(result));
    return 0;
}
catch (LuaScriptException ex)
{
    Console.WriteLine($"error: {ex.Message}");
    return 1;
}

static string Describe(object? value) => value switch
{
    null => "nil",
    bool flag => flag ? "true" : "false",
    _ => value.GetType().Name,
};
