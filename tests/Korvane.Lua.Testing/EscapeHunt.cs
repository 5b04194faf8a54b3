using RawLua = KeraLua.Lua;

namespace Korvane.Lua.Testing;

/// <summary>
/// Walks everything a script can reach (globals, loaded modules, metatables, the call stack and, where the
/// debug library lets it, the registry, upvalues, locals and user values) and names each dangerous thing it meets:
/// a standard function that reaches files, processes, the process environment, binary chunks or Lua's internals;
/// a userdata (scripts have none of their own); or a table of the .NET bridge.
/// </summary>
public static class EscapeHunt
{
    // The standard functions that a default environment must not reach by any road. Light C functions are
    // told apart by their address, which is the same in every state of the process.
    private const string DangerousFunctions = """
        local found = {}
        local function add(name, value)
          if type(value) == 'function' then found[string.format('%p', value)] = name end
        end
        for _, name in ipairs({ 'load', 'loadfile', 'dofile' }) do add(name, _G[name]) end
        add('string.dump', string.dump)
        for name, value in pairs(debug) do
          if name ~= 'traceback' then add('debug.' .. name, value) end
        end
        for _, name in ipairs({ 'execute', 'exit', 'getenv', 'setlocale', 'remove', 'rename', 'tmpname' }) do
          add('os.' .. name, os[name])
        end
        for name, value in pairs(io) do add('io.' .. name, value) end
        add('package.loadlib', package.loadlib)
        add('package.searchpath', package.searchpath)
        return found
        """;

    private const string Hunt = """
        local type, next, pcall, rawget, format, getmetatable = type, next, pcall, rawget, string.format, getmetatable
        local d = type(debug) == 'table' and debug or {}
        local function tool(name) return type(d[name]) == 'function' and d[name] or nil end
        local getregistry, getupvalue, getlocal = tool('getregistry'), tool('getupvalue'), tool('getlocal')
        local getuservalue, getinfo, dgetmetatable = tool('getuservalue'), tool('getinfo'), tool('getmetatable')

        local seen, queue, findings = {}, {}, {}
        local function visit(value, path)
          local kind = type(value)
          if (kind == 'table' or kind == 'function' or kind == 'userdata' or kind == 'thread') and not seen[value] then
            seen[value] = path
            queue[#queue + 1] = value
          end
        end
        local function visitStack(thread, path)
          if not getinfo then return end
          for level = 0, 60 do
            local ok, info
            if thread then ok, info = pcall(getinfo, thread, level, 'f') else ok, info = pcall(getinfo, level, 'f') end
            if not ok or not info then break end
            visit(info.func, path .. ' level ' .. level)
            if getlocal then
              for n = 1, 250 do
                local okLocal, name, value
                if thread then okLocal, name, value = pcall(getlocal, thread, level, n)
                else okLocal, name, value = pcall(getlocal, level, n) end
                if not okLocal or name == nil then break end
                visit(value, path .. ' level ' .. level .. ' local ' .. tostring(name))
              end
            end
          end
        end

        visit(_G, '_G')
        visit(getmetatable(''), 'getmetatable("")')
        if type(package) == 'table' then visit(package.loaded, 'package.loaded') end
        for _, name in ipairs({ 'debug', 'io', 'os', 'string', 'package', 'luanet' }) do
          local ok, module = pcall(require, name)
          if ok then visit(module, 'require "' .. name .. '"') end
        end
        if getregistry then visit(getregistry(), 'registry') end
        visit(coroutine.running(), 'coroutine.running()')
        visitStack(nil, 'stack')

        local i = 1
        while i <= #queue and i < 100000 do
          local value = queue[i]
          local path = seen[value]
          local kind = type(value)
          i = i + 1
          if kind == 'table' then
            for k, v in next, value do
              visit(k, path .. ' key')
              visit(v, path .. '.' .. (type(k) == 'string' and k or '[' .. type(k) .. ']'))
            end
            if rawget(value, 'import_type') ~= nil or rawget(value, 'load_assembly') ~= nil then
              findings[#findings + 1] = '.NET bridge at ' .. path
            end
          elseif kind == 'function' then
            local name = dangerous[format('%p', value)]
            if name then findings[#findings + 1] = name .. ' at ' .. path end
            if getupvalue then
              for n = 1, 255 do
                local upName, upValue = getupvalue(value, n)
                if upName == nil then break end
                visit(upValue, path .. ' upvalue ' .. n)
              end
            end
          elseif kind == 'userdata' then
            findings[#findings + 1] = 'userdata at ' .. path
            if getuservalue then visit(getuservalue(value, 1), path .. ' user value') end
          elseif kind == 'thread' and value ~= coroutine.running() then
            visitStack(value, path)
          end
          local ok, metatable = pcall(getmetatable, value)
          if ok then visit(metatable, path .. ' metatable') end
          if dgetmetatable then visit(dgetmetatable(value), path .. ' debug.getmetatable') end
        end
        return table.concat(findings, '\n')
        """;

    /// <summary>Hunts from the script's top level; the findings, one a line, or an empty text.</summary>
    public static string Run(LuaEnvironment lua) => Findings(AsFunction(lua).Call());

    /// <summary>The hunt as a Lua function of no arguments, to run from inside other calls.</summary>
    public static LuaFunctionRef AsFunction(LuaEnvironment lua)
    {
        var make = (LuaFunctionRef)lua.DoString($"return function(dangerous) return function()\n{Hunt}\nend end", "hunt")[0]!;
        return (LuaFunctionRef)make.Call(DangerousTable(lua))[0]!;
    }

    public static string Findings(object?[] results) => (string)results[0]!;

    private static LuaTableRef DangerousTable(LuaEnvironment lua)
    {
        LuaTableRef table = lua.NewTable();
        foreach ((string pointer, string name) in DangerousFunctionAddresses())
            table[pointer] = name;
        return table;
    }

    private static Dictionary<string, string> DangerousFunctionAddresses()
    {
        using var raw = new RawLua(openLibs: true);
        if (raw.DoString(DangerousFunctions))
            throw new InvalidOperationException(raw.ToString(-1, false));
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        raw.PushNil();
        while (raw.Next(-2))
        {
            found[raw.ToString(-2, false)] = raw.ToString(-1, false);
            raw.Pop(1);
        }

        return found;
    }
}
