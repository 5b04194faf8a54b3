/*
 * Tests how fonts are registered, looked up and checked. xUnit builds a new instance for each test
 * case, so the shell context installed by the field is fresh each time and is disposed afterwards.
 */
using Korvane.Engine;

namespace Korvane.UI.Tests;

public sealed class FontTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Registering_a_name_again_replaces_the_font_and_a_text_naming_no_registered_font_draws_with_the_default()
    {
        // Both fonts hold the same bytes, so only object identity can show which one the registry
        // kept.
        var first = new UiFont("sh", UiFont.Default.Data.Span);
        var second = new UiFont("sh", UiFont.Default.Data.Span);

        UiFontRegistry.Register(first);
        UiFontRegistry.Register(second);

        Assert.Same(second, UiFontRegistry.Get("sh"));
        Assert.Same(second, UiFontRegistry.Resolve("sh"));
        // Get reports an unknown name as null, while Resolve falls back to the default font.
        Assert.Null(UiFontRegistry.Get("other"));
        Assert.Same(UiFont.Default, UiFontRegistry.Resolve("other"));
        Assert.Same(UiFont.Default, UiFontRegistry.Resolve(null));
        Assert.Same(UiFont.Default, UiFontRegistry.Get(UiFontRegistry.DefaultName));
    }

    [Fact]
    public void The_built_in_font_is_a_truetype_file_shipped_inside_the_toolkit()
    {
        UiFont font = UiFont.Default;

        Assert.Equal((UiFontRegistry.DefaultName, ".ttf"), (font.Name, font.FileType));
        // TrueType stores its numbers big-endian, so the version is read that way on every
        // machine.
        Assert.Equal(0x00010000u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.Data.Span));
    }

    [Theory]
    [InlineData("74746366 00010000 00000001 0000000C", "font collection (.ttc)")]
    [InlineData("774F4646 00010000 00000000 00000000", "not a TrueType or OpenType font")]
    [InlineData("00010000 0012", "too short")]
    [InlineData("00010000 00050000 00000000", "cut short")]
    [InlineData("4F54544F 00000000 00000000", "cut short")]
    public void Bytes_that_are_not_one_font_file_are_refused(string hex, string expected)
    {
        // FromHexString accepts no spaces, so those grouping the test data are removed first.
        byte[] bytes = Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));

        var error = Assert.Throws<InvalidDataException>(() => new UiFont("sh", bytes));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_opentype_file_is_told_to_the_window_library_as_such()
    {
        byte[] header = Convert.FromHexString("4F54544F000100000000000000000000000000000000000000000000");

        // The constructor receives only a name and bytes, so the file type has to come from the
        // bytes.
        Assert.Equal(".otf", new UiFont("cff", header).FileType);
    }
}
