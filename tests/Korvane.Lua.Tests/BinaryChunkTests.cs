using System.Text;
using Korvane.Testing;
using RawLua = KeraLua.Lua;

namespace Korvane.Lua.Tests;

/// <summary>
/// Precompiled chunks, valid and mutated, fed to every loader a script has. Loading an unverified chunk can crash
/// the process, so each case runs in a probe process of its own.
/// </summary>
public sealed class BinaryChunkTests : IDisposable
{
    private const string Refused = "attempt to load a binary chunk (mode is 't')";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Load_refuses_bytecode_and_every_mutation_of_it_without_crashing()
    {
        // One byte set to 255 at each position in turn: on a loader that takes bytecode, some of these crash.
        const string chunk = """
            local code = BYTECODE
            local failed, first = 0, nil
            for i = 0, #code do
              local mutated = i == 0 and code or code:sub(1, i - 1) .. '\255' .. code:sub(i + 1)
              local f, message = load(mutated)
              if f then pcall(f, { x = 1, y = 2 }) else failed = failed + 1 end
              first = first or message
            end
            return failed == #code + 1, first
            """;

        Assert.Equal((0, $"true\n{Refused}\n"), Probe(chunk));
    }

    [Theory]
    [InlineData("return load(BYTECODE, 'b', 'b')")]
    [InlineData("return load(BYTECODE, 'bt', 'bt', _ENV)")]
    [InlineData("local parts, i = { (BYTECODE):sub(1, 1), (BYTECODE):sub(2) }, 0 return load(function() i = i + 1 return parts[i] end)")]
    public void Every_form_of_load_refuses_bytecode(string chunk)
    {
        Assert.Equal((0, $"nil\n{Refused}\n"), Probe(chunk));
    }

    [Fact]
    public void Functions_cannot_be_dumped_to_bytecode()
    {
        Assert.Equal((0, "nil\nnil\nnil\n"), Probe("return string.dump, ('').dump, getmetatable('').__index.dump"));
        Assert.Equal(
            (1, "error: [string \"chunk.lua\"]:1: field 'dump' is not callable (a nil value)\n"),
            Probe("return load(string.dump(function() return 1 end))()"));
    }

    [Theory]
    [InlineData("return loadfile(FOLDER .. '/mod.lua')", $"nil\n{Refused}\n")]
    [InlineData("return loadfile(FOLDER .. '/mod.lua', 'b')", $"nil\n{Refused}\n")]
    [InlineData("return pcall(dofile, FOLDER .. '/mod.lua')", $"false\n{Refused}\n")]
    [InlineData("package.path = FOLDER .. '/?.lua' return pcall(require, 'mod')", "false\nREQUIRE\n")]
    public void Granted_file_loaders_refuse_bytecode_files(string chunk, string expected)
    {
        string module = _folder.Combine("mod.lua");
        File.WriteAllBytes(module, Bytecode());
        string require = $"error loading module 'mod' from file '{module}':\n\t{Refused}";

        Assert.Equal((0, expected.Replace("REQUIRE", require, StringComparison.Ordinal)), Probe(chunk, LuaLibraries.Files));
    }

    [Fact]
    public void Granted_file_loaders_still_load_text()
    {
        File.WriteAllText(_folder.Combine("mod.lua"), "return 40 + 2");

        Assert.Equal(
            (0, "42\n42\n42\n"),
            Probe("package.path = FOLDER .. '/?.lua' return loadfile(FOLDER .. '/mod.lua')(), dofile(FOLDER .. '/mod.lua'), (require('mod'))", LuaLibraries.Files));
    }

    [Fact]
    public void The_host_refuses_a_chunk_with_the_binary_signature()
    {
        Assert.Equal((1, $"error: {Refused}\n"), Probe(Bytecode()));
    }

    /// <summary>Runs the chunk, its placeholders filled in, in the probe and answers its exit code and output.</summary>
    private (int ExitCode, string Output) Probe(string chunk, LuaLibraries granted = LuaLibraries.None) =>
        Probe(Encoding.UTF8.GetBytes(chunk
            .Replace("BYTECODE", LuaLiteral(Bytecode()), StringComparison.Ordinal)
            .Replace("FOLDER", LuaLiteral(Encoding.UTF8.GetBytes(_folder.Path)), StringComparison.Ordinal)), granted);

    private (int ExitCode, string Output) Probe(byte[] chunk, LuaLibraries granted = LuaLibraries.None)
    {
        string file = _folder.Combine("chunk.lua");
        File.WriteAllBytes(file, chunk);
        List<string> arguments = [Path.Combine(ClientBuild.OutputOf("tests/LuaProbe"), "LuaProbe.dll"), file];
        if (granted != LuaLibraries.None)
            arguments.Add(granted.ToString());

        var (exitCode, output, errors) = ChildProcess.RunDotnet(arguments, TimeSpan.FromSeconds(60));
        Assert.True(exitCode is 0 or 1, $"The Lua probe ended with exit code {exitCode}: {errors}");
        return (exitCode, output);
    }

    /// <summary>A small function compiled by a plain Lua state, as bytecode.</summary>
    private static byte[] Bytecode()
    {
        using var raw = new RawLua(openLibs: true);
        if (raw.DoString("return string.dump(function(t) return t.x + t.y end, true)"))
            throw new InvalidOperationException(raw.ToString(-1, false));
        return raw.ToBuffer(-1);
    }

    private static string LuaLiteral(byte[] bytes)
    {
        var literal = new StringBuilder("\"");
        foreach (byte b in bytes)
            literal.Append('\\').Append(b.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        return literal.Append('"').ToString();
    }
}
