/*
 * Narrows a Lua state by running one script inside it, steered by four booleans computed from the
 * grant flags. The script first copies the functions it still needs into locals, then replaces or
 * clears the global and library entries, and last installs a shortened list of module searchers.
 * The booleans are matched to the script's first line by position only, so a new or moved grant
 * must change in both places; a swap would still compile and open the wrong library. The Clr flag
 * is not among them and changes nothing here.
 */
namespace Korvane.Lua;

/// <summary>
/// The script that trims a fresh state's standard libraries down to what <see cref="LuaLibraries"/> grants. It
/// runs before any other chunk, with the grants as its arguments, and keeps what it replaces only in upvalues of its
/// own functions, which scripts cannot read without the debug library's upvalue access.
/// </summary>
internal static class LuaSandbox
{
    /// <summary>
    /// Lua shows a chunk's name in error positions and tracebacks, so this tells the script's own
    /// functions, which stay reachable through the replaced globals, from those of other chunks.
    /// </summary>
    public const string ChunkName = "sandbox";

    /// <summary>
    /// Wrappers call the captured locals, since the globals are already replaced when they run.
    /// They forward the trailing arguments unchanged because Lua's load treats an omitted
    /// environment differently from an explicit nil. In getinfo, level 1 becomes 2 to step over the
    /// wrapper's own frame, level 0 stays, and options 'nSf' become 'nS'. With Files and
    /// NativeModules granted, the arguments are true, false, true, false: require tries searcher 1,
    /// the text-only file searcher, then 3 and 4, while io stays without popen. With no grants only
    /// searcher 1 remains, so require finds just loaded or preloaded modules.
    /// </summary>
    public const string Script = """
        local files, processes, native, processEnvironment = ...
        local type, tostring, error = type, tostring, error
        local gsub, format = string.gsub, string.format
        local running = coroutine.running
        local load, loadfile, getinfo = load, loadfile, debug.getinfo

        -- Text chunks only, whatever mode is asked: Lua does not verify precompiled chunks, and a broken one
        -- corrupts the state.
        _G.load = function(chunk, chunkname, _, ...)
          local kind = type(chunk)
          if kind ~= 'string' and kind ~= 'function' then
            error("bad argument #1 to 'load' (function expected, got " .. kind .. ")", 2)
          end
          return load(chunk, chunkname, 't', ...)
        end
        string.dump = nil

        -- The debug library keeps what reaches no value: tracebacks, and getinfo without the function itself.
        local function withoutFunction(options)
          if options == nil then return 'lnSrtu' end
          if type(options) == 'number' then options = tostring(options) end
          if type(options) == 'string' then return (gsub(options, 'f', '')) end
          return options
        end
        local function callerLevel(thread, level)
          -- A level on the running thread counts as if getinfo below were called by the script itself. A tail
          -- call into the function below has already dropped the script's frame, as a tail call into the C
          -- function would not, and then the levels match as they are.
          if type(level) == 'number' and level > 0 and (thread == nil or thread == running())
              and not getinfo(2, 't').istailcall then
            return level + 1
          end
          return level
        end
        local debug = {
          traceback = debug.traceback,
          getinfo = function(...)
            if type((...)) == 'thread' then
              local thread, level, options = ...
              return getinfo(thread, callerLevel(thread, level), withoutFunction(options))
            end
            local level, options = ...
            return getinfo(callerLevel(nil, level), withoutFunction(options))
          end,
        }
        _G.debug = debug
        package.loaded.debug = debug

        if not processEnvironment then
          os.getenv = nil
          os.setlocale = nil
        end
        if not processes then
          os.execute = nil
          os.exit = nil
        end

        local searchers = package.searchers
        local kept = { searchers[1] }
        if files then
          _G.loadfile = function(filename, _, ...)
            return loadfile(filename, 't', ...)
          end
          _G.dofile = function(filename)
            local chunk, message = loadfile(filename, 't')
            if not chunk then error(message, 0) end
            return chunk()
          end
          local package, searchpath = package, package.searchpath
          kept[#kept + 1] = function(name)
            local path = package.path
            if type(path) ~= 'string' then error("'package.path' must be a string", 0) end
            local filename, notFound = searchpath(name, path)
            if not filename then return notFound end
            local chunk, message = loadfile(filename, 't')
            if not chunk then
              error(format("error loading module '%s' from file '%s':\n\t%s", name, filename, message), 0)
            end
            return chunk, filename
          end
          if not processes then io.popen = nil end
        else
          _G.io = nil
          package.loaded.io = nil
          _G.dofile = nil
          _G.loadfile = nil
          os.remove = nil
          os.rename = nil
          os.tmpname = nil
          package.searchpath = nil
        end
        if native then
          kept[#kept + 1] = searchers[3]
          kept[#kept + 1] = searchers[4]
        else
          package.loadlib = nil
          package.cpath = ''
        end
        package.searchers = kept
        """;

    /// <summary>The script's arguments, in its order.</summary>
    public static bool[] Arguments(LuaLibraries libraries) =>
    [
        libraries.HasFlag(LuaLibraries.Files),
        libraries.HasFlag(LuaLibraries.Processes),
        libraries.HasFlag(LuaLibraries.NativeModules),
        libraries.HasFlag(LuaLibraries.ProcessEnvironment),
    ];
}
