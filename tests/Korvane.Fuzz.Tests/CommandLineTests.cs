/*
 * Starts the built fuzz runner as a child process and checks its exit code and the text it prints.
 * Exit code 0 stands for a run or a replay that found nothing, and 2 for a command line that was
 * refused. Files go to a temporary folder that is removed with the test class.
 */
using Korvane.Testing;

namespace Korvane.Fuzz.Tests;

/// <summary>The fuzz runner as people run it: its own process, its exit code and its report.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder _folder = new("korvane-fuzz-cli");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_clean_run_says_so_and_exits_with_0()
    {
        var (exitCode, output) = Fuzz("--target", "base64", "--seed", "3", "--count", "200", "--out", _folder.Path);

        Assert.Equal(0, exitCode);
        Assert.Contains("fuzz base64: 200 inputs from seed 3, nothing found", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replayed_clean_input_exits_with_0()
    {
        string input = _folder.Combine("input.bin");
        // Three bytes, which the report must repeat as "(3 bytes)".
        File.WriteAllBytes(input, "#x!"u8.ToArray());

        var (exitCode, output) = Fuzz("--target", "frame", "--replay", input);

        Assert.Equal(0, exitCode);
        Assert.Contains($"fuzz frame: {input} (3 bytes) runs clean", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a missing, unknown or misspelt option or value, a replay without a single target and
    /// an unreadable file. The expected text may be just the start of a message, as with the list
    /// of targets, so that a new target at its end breaks nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "1" }, "--target is required")]
    [InlineData(new[] { "--target", "nope" }, "--target 'nope' is no target; the targets are sixbit, base64, zlib")]
    [InlineData(new[] { "--target", "map", "--count", "-5" }, "--count takes a whole number of at least 0, not '-5'")]
    [InlineData(new[] { "--target", "map", "--cuont", "5" }, "unknown option '--cuont'")]
    [InlineData(new[] { "--target", "all", "--replay", "x.bin" }, "--replay needs the one target the input was found with")]
    [InlineData(new[] { "--target", "map", "--replay", "/nonexistent/x.bin" }, "cannot read the input to replay, /nonexistent/x.bin")]
    public void A_bad_command_line_is_refused_with_a_message_and_exit_code_2(string[] args, string message)
    {
        var (exitCode, output) = Fuzz(args);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns standard output followed by the error stream, so that a test finds its message
    /// whichever of the two it was written to. The runner must have been built beforehand, and a
    /// run gets 60 seconds.
    /// </summary>
    private static (int ExitCode, string Output) Fuzz(params string[] args)
    {
        var (exitCode, output, errors) = ChildProcess.RunDotnet(
            [Path.Combine(ClientBuild.OutputOf("tools/Fuzz"), "Korvane.Fuzz.dll"), .. args], TimeSpan.FromSeconds(60));
        return (exitCode, output + errors);
    }
}
