namespace Korvane.Lua;

/// <summary>
/// The reach a Lua environment grants its scripts beyond the pure standard libraries. None by default:
/// game scripts see only what the game registers.
/// </summary>
[Flags]
public enum LuaLibraries
{
    None = 0,

    /// <summary>The .NET bridge: <c>luanet</c> and <c>import</c>, which reach every .NET type.</summary>
    Clr = 1,

    /// <summary>The file system: <c>io</c> (without <c>io.popen</c>), <c>dofile</c>, <c>loadfile</c>, <c>os.remove</c>,
    /// <c>os.rename</c>, <c>os.tmpname</c> and <c>require</c> of Lua files; files load as text chunks only.</summary>
    Files = 2,

    /// <summary>Processes: <c>os.execute</c>, <c>os.exit</c> and, with <see cref="Files"/>, <c>io.popen</c>.</summary>
    Processes = 4,

    /// <summary>Native modules: <c>package.loadlib</c> and <c>require</c> of C libraries.</summary>
    NativeModules = 8,

    /// <summary>The process's settings: <c>os.getenv</c>, which reads its environment variables, and <c>os.setlocale</c>,
    /// which changes the C locale of the whole process.</summary>
    ProcessEnvironment = 16,
}
