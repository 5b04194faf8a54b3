/*
 * Tests how a package path becomes a file path. A path starting with "Assets/" is resolved below
 * the folder that UiPackage.AssetsRoot returns, and other paths below the application's folder.
 * Each test runs in a fresh shell context with its own temporary folder as the data root.
 */
using Korvane.Engine;
using Korvane.Testing;

namespace Korvane.UI.Tests;

public sealed class PackagePathTests : IDisposable
{
    private readonly IDisposable _shell = ShellContext.InstallFresh();
    private readonly TempFolder _data = new("ui-paths");

    /// <summary>
    /// Field initialisers run before this body, so the shell context and the folder exist by now.
    /// The root is HotUpdateDLC, so "Assets/../GameRes" climbs out of it to GameRes beside it.
    /// </summary>
    public PackagePathTests() => UiPackage.AssetsRoot = () => _data.Path + "/HotUpdateDLC/";

    public void Dispose()
    {
        _data.Dispose();
        _shell.Dispose();
    }

    [Theory]
    [InlineData("Assets/../GameRes/CustomUI/GameLoader", "{data}/GameRes/CustomUI/GameLoader")]
    [InlineData("Assets/HotUpdateUI/Login", "{data}/HotUpdateDLC/HotUpdateUI/Login")]
    [InlineData("UI/GameLoader", "{app}/UI/GameLoader")]
    [InlineData("assets/HotUpdateUI/Login", "{app}/assets/HotUpdateUI/Login")]
    public void A_path_under_Assets_is_found_below_the_assets_folder_and_any_other_in_the_application(string path, string expected)
    {
        // Attribute arguments must be constants, so the rows carry markers that are replaced by
        // the real folders here.
        string full = expected.Replace("{data}", _data.Path, StringComparison.Ordinal)
            .Replace("{app}", AppContext.BaseDirectory.TrimEnd('/'), StringComparison.Ordinal);

        Assert.Equal(Path.GetFullPath(full), UiPackage.ResolvePath(path));
        Assert.Equal(Path.GetFullPath(full) + ".ui.json", UiPackage.DescriptionFileOf(path));
    }

    [Fact]
    public void The_launcher_finds_a_custom_package_by_the_same_file_the_toolkit_loads()
    {
        // The launcher looks for <writable>/GameRes/CustomUI/<name> plus the suffix before it picks the custom path.
        string writable = _data.Path + "/GameRes/";
        // Name and suffix are joined as plain text after the folder is normalised, so the trailing
        // slash after CustomUI has to survive.
        string tested = Path.GetFullPath(writable + "CustomUI/") + "GameLoader" + UiPackage.DescriptionSuffix;

        Assert.Equal(tested, UiPackage.DescriptionFileOf("Assets/../GameRes/CustomUI/GameLoader"));
    }

    [Fact]
    public void A_path_without_a_description_file_is_refused_naming_the_file()
    {
        // Only the package's folder is created, so what is missing is the description file beside
        // it.
        Directory.CreateDirectory(_data.Combine("HotUpdateDLC", "HotUpdateUI", "Login"));

        var error = Assert.Throws<FileNotFoundException>(() => UiPackage.AddPackage("Assets/HotUpdateUI/Login"));

        Assert.Contains(_data.Combine("HotUpdateDLC", "HotUpdateUI", "Login.ui.json"), error.Message, StringComparison.Ordinal);
        // A failed add must leave nothing registered.
        Assert.Null(UiPackage.GetByName("Login"));
    }

    [Fact]
    public void A_path_that_ends_in_a_separator_names_no_package()
    {
        var error = Assert.Throws<ArgumentException>(() => UiPackage.AddPackage("UI/GameLoader/"));

        Assert.Contains("names no package", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_assets_path_without_an_assets_folder_is_refused()
    {
        // Undoes what the constructor set for this class.
        UiPackage.AssetsRoot = null;

        var error = Assert.Throws<InvalidOperationException>(() => UiPackage.ResolvePath("Assets/HotUpdateUI/Login"));

        Assert.Contains("no assets folder", error.Message, StringComparison.Ordinal);
    }
}
