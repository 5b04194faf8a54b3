/*
 * Tests the life of a UI package: its description is read and checked, the package is registered
 * by name, and component trees are created from it. The tests write descriptions below
 * GameRes/CustomUI in a temporary folder through WriteCustom, then reach them by paths that start
 * with "Assets/../". UiHost supplies a headless UI and captures the log, so missing images can be
 * checked as log lines. Refused descriptions are checked through the exception's text and by
 * looking for a package left behind.
 */
using Korvane.Engine;
using Korvane.Testing;
using Korvane.UI.Testing;

namespace Korvane.UI.Tests;

public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// Main covers grouping and nesting: "line" belongs to the hidden group "info", and "dialog" is
    /// a hidden instance of Dialog. The image source is relative to the folder that holds the
    /// description, so "Mini/bg.png" lies in the folder named after the package.
    /// </summary>
    private const string Mini = """
        {
          "components": {
            "Main": {
              "width": 400, "height": 300,
              "children": [
                { "type": "image", "name": "bg", "width": 400, "height": 300, "anchor": "fill", "src": "Mini/bg.png" },
                { "type": "group", "name": "info", "visible": false },
                { "type": "text", "name": "line", "group": "info", "x": 10, "y": 20, "width": 200, "height": 20, "text": "第一行" },
                { "type": "progressbar", "name": "bar", "x": 10, "y": 260, "width": 380, "height": 12, "max": 10, "value": 4 },
                { "type": "component", "name": "dialog", "component": "Dialog", "visible": false }
              ]
            },
            "Dialog": {
              "width": 200, "height": 100,
              "children": [
                { "type": "richtext", "name": "Note", "width": 180, "height": 60, "text": "[b]注意[/b]" },
                { "type": "button", "name": "To", "y": 70, "width": 80, "height": 24, "title": "前往" }
              ]
            }
          }
        }
        """;

    /// <summary>
    /// Created before the constructor body runs, so the host's fresh shell context is in place when
    /// AssetsRoot is set.
    /// </summary>
    private readonly UiHost _ui = new();
    private readonly TempFolder _data = new("ui-packages");

    /// <summary>
    /// Nothing is written to HotUpdateDLC itself. It is the starting point from which
    /// "Assets/../GameRes" leads to the folder that WriteCustom fills.
    /// </summary>
    public PackageTests() => UiPackage.AssetsRoot = () => _data.Combine("HotUpdateDLC");

    public void Dispose()
    {
        _ui.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void A_custom_package_is_added_by_path_and_its_components_are_built_with_every_element()
    {
        WriteCustom("Mini", Mini);
        // One byte is enough, because the test compares only the path in Source and never looks at
        // the picture.
        File.WriteAllBytes(_data.Combine("GameRes", "CustomUI", "Mini", "bg.png"), [0x89]);

        UiPackage package = UiPackage.AddPackage("Assets/../GameRes/CustomUI/Mini");
        UiComponent main = UiPackage.CreateObject("Mini", "Main");

        Assert.Equal("Mini", package.Name);
        // The names keep the order they have in the description.
        Assert.Equal(["Main", "Dialog"], package.ComponentNames);
        Assert.Equal(_data.Combine("GameRes", "CustomUI", "Mini", "bg.png"), main.GetChild<UiImage>("bg").Source);
        Assert.Equal("第一行", main.GetChild<UiTextField>("line").Text);
        Assert.Equal((10.0, 4.0), (main.GetChild<UiProgressBar>("bar").Max, main.GetChild<UiProgressBar>("bar").Value));
        UiComponent dialog = main.GetChild<UiComponent>("dialog");
        // The markup is parsed into runs: the tags disappear from the text and become the Bold
        // flag.
        Assert.Equal([new UiTextRun("注意", Bold: true)], dialog.GetChild<UiRichTextField>("Note").Runs);
        Assert.Equal("前往", dialog.GetChild<UiButton>("To").Title);
        // The untyped lookup gives null for an unknown name, whereas the typed one throws, as a
        // later test checks.
        Assert.Null(main.GetChild("missing"));
    }

    [Fact]
    public void Showing_and_hiding_follow_the_element_its_group_and_its_ancestors()
    {
        WriteCustom("Mini", Mini);
        UiComponent main = UiPackage.AddPackage("Assets/../GameRes/CustomUI/Mini").CreateObject("Main");
        UiObject line = main.GetChild("line")!, info = main.GetChild("info")!;
        UiComponent dialog = main.GetChild<UiComponent>("dialog");
        UiButton to = dialog.GetChild<UiButton>("To");

        // The line is not hidden itself; its group "info" is, and that alone keeps it from being
        // shown.
        Assert.False(line.IsShown);
        info.Visible = true;
        Assert.True(line.IsShown);

        Assert.False(to.IsShown);
        dialog.Visible = true;
        Assert.True(to.IsShown);
        // The button and the dialog both stay visible in their own right, so this shows that a
        // hidden ancestor further up is enough to hide them.
        main.Visible = false;
        Assert.False(to.IsShown);
    }

    [Fact]
    public void Each_creation_is_a_fresh_tree_and_adding_a_name_again_replaces_the_package()
    {
        WriteCustom("Mini", Mini);
        UiPackage first = UiPackage.AddPackage("Assets/../GameRes/CustomUI/Mini");
        UiComponent a = first.CreateObject("Main"), b = first.CreateObject("Main");
        // Changes only the first tree. If the two trees shared elements, the check on b below
        // would see this text.
        a.GetChild<UiTextField>("line").Text = "changed";

        // Overwrites the same file with another text, so the second add reads new content under
        // the old name.
        WriteCustom("Mini", Mini.Replace("第一行", "新的一行", StringComparison.Ordinal));
        UiPackage second = UiPackage.AddPackage("Assets/../GameRes/CustomUI/Mini");

        Assert.NotSame(a, b);
        Assert.Equal("第一行", b.GetChild<UiTextField>("line").Text);
        Assert.Same(second, UiPackage.GetByName("Mini"));
        // Creation by package name must now use the replacement, not the package added first.
        Assert.Equal("新的一行", UiPackage.CreateObject("Mini", "Main").GetChild<UiTextField>("line").Text);
    }

    [Fact]
    public void A_missing_image_is_logged_when_the_package_is_added_and_the_package_still_loads()
    {
        WriteCustom("Mini", Mini);

        UiPackage.AddPackage("Assets/../GameRes/CustomUI/Mini");

        // Mini names one image and this test does not write it, so exactly one error line is
        // expected.
        string line = Assert.Single(_ui.LogLines.Lines(LogLevel.Error));
        Assert.Contains(_data.Combine("GameRes", "CustomUI", "Mini", "bg.png"), line, StringComparison.Ordinal);
        Assert.NotNull(UiPackage.GetByName("Mini"));
    }

    [Fact]
    public void Creating_from_a_package_or_component_that_does_not_exist_names_it()
    {
        WriteCustom("Mini", Mini);
        UiPackage.AddPackage("Assets/../GameRes/CustomUI/Mini");

        Assert.Contains("'Nope'", Assert.Throws<KeyNotFoundException>(() => UiPackage.CreateObject("Nope", "Main")).Message, StringComparison.Ordinal);
        // The package exists here and only the component is unknown, so the message has to name
        // the component.
        Assert.Contains("'Other'", Assert.Throws<KeyNotFoundException>(() => UiPackage.CreateObject("Mini", "Other")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Asking_for_a_child_of_the_wrong_kind_or_name_fails_clearly()
    {
        WriteCustom("Mini", Mini);
        UiComponent main = UiPackage.AddPackage("Assets/../GameRes/CustomUI/Mini").CreateObject("Main");

        Assert.Contains("no child named 'LoaderProgressbar'", Assert.Throws<KeyNotFoundException>(() => main.GetChild<UiProgressBar>("LoaderProgressbar")).Message, StringComparison.Ordinal);
        // A child that exists but has another type is an InvalidCastException, which keeps it
        // apart from a name that is not there.
        Assert.Contains("is a UiTextField, not a UiProgressBar", Assert.Throws<InvalidCastException>(() => main.GetChild<UiProgressBar>("line")).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one rule and gives a fragment of the message expected for it. Some rules
    /// depend on order: a group must stand before the children that name it, so a group naming
    /// itself is refused as well. Animation keys are pairs that start with the time, so [1, 0]
    /// followed by [0.5, 1] runs backwards. A repeated component name counts as invalid JSON
    /// instead of replacing the first.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{ }", "\"components\" is missing")]
    [InlineData("""{ "components": { "A": { }, "A": { } } }""", "not valid JSON")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "slider" } ] } } }""", "unknown type \"slider\"")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "text", "colour": "#ffffff" } ] } } }""", "unknown member \"colour\"")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "text", "color": "red" } ] } } }""", "must be a colour")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "image", "width": -1 } ] } } }""", "\"width\" must not be negative")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "image", "anchor": "left" } ] } } }""", "\"anchor\" must be")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "text", "align": "justify" } ] } } }""", "\"align\" must be one of left, center, right")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "component", "component": "B" } ] } } }""", "no component 'B'")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "component", "component": "A" } ] } } }""", "contains itself")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "text", "group": "g" } ] } } }""", "no group named 'g'")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "group", "name": "g", "group": "g" } ] } } }""", "the group follows it")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "image", "src": "../../secret.png" } ] } } }""", "leads out of the package's folder")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "image", "src": "/etc/passwd" } ] } } }""", "must be a path relative")]
    [InlineData("""{ "components": { "A": { "children": [ { "type": "image", "src": "bg\u0000.png" } ] } } }""", "\"src\" holds a character that no path may hold")]
    [InlineData("""{ "components": { "A": { "transitions": [ { "name": "t", "tracks": [ { "target": "ghost", "property": "alpha", "keys": [[0, 1]] } ] } ] } } }""", "no child named 'ghost' to animate")]
    [InlineData("""{ "components": { "A": { "transitions": [ { "name": "t", "tracks": [ { "property": "alpha", "keys": [[1, 0], [0.5, 1]] } ] } ] } } }""", "comes before")]
    [InlineData("""{ "components": { "A": { "transitions": [ { "name": "t", "tracks": [ { "property": "spin", "keys": [[0, 0]] } ] } ] } } }""", "\"property\" must be one of alpha, x, y, scale")]
    public void A_broken_description_is_refused_when_added_saying_where_and_what(string description, string expected)
    {
        WriteCustom("Broken", description);

        var error = Assert.Throws<InvalidDataException>(() => UiPackage.AddPackage("Assets/../GameRes/CustomUI/Broken"));
        // Check has to refuse the same descriptions with the same message as AddPackage, so that
        // its result can be relied on before a package is added.
        var checkError = Assert.Throws<InvalidDataException>(() => UiPackage.Check("Assets/../GameRes/CustomUI/Broken"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains("Broken.ui.json", error.Message, StringComparison.Ordinal);
        Assert.Equal(error.Message, checkError.Message);
        // Neither call may leave a half-read package in the registry.
        Assert.Null(UiPackage.GetByName("Broken"));
    }

    [Fact]
    public async Task Checking_a_package_on_a_worker_neither_adds_it_nor_reports_its_missing_images()
    {
        WriteCustom("Mini", Mini);
        // A sink of its own, removed in the finally block, so it stops receiving lines even when
        // an assertion fails.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Runs on a thread-pool thread, so Check must work away from the thread that owns the
            // UI.
            await Task.Run(() => UiPackage.Check("Assets/../GameRes/CustomUI/Mini"));

            Assert.Null(UiPackage.GetByName("Mini"));
            // The image bg.png is missing here too, and adding the package would log it; a check
            // must stay silent about it.
            Assert.Empty(log.Lines(LogLevel.Error));
            // A missing description file is still an error for Check, unlike a missing image.
            Assert.Throws<FileNotFoundException>(() => UiPackage.Check("Assets/../GameRes/CustomUI/Missing"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_description_whose_components_each_hold_two_of_the_next_is_refused_by_its_element_count()
    {
        // 2^40 elements if expanded: only a count that stops at the bound ends, and it ends without building any.
        const int depth = 40;
        var components = new System.Text.StringBuilder();
        for (int i = 0; i < depth; i++)
        {
            // Components C0 to C38 each hold the next one twice, and C39 holds two images. The
            // doubled dollar sign makes single braces plain JSON text, and only double braces
            // insert a value.
            string child = i + 1 < depth ? $$"""{ "type": "component", "component": "C{{i + 1}}" }""" : """{ "type": "image" }""";
            components.Append($$""" "C{{i}}": { "children": [ {{child}}, {{child}} ] },""");
        }

        // Each piece above ends in a comma, and the last one is removed because JSON allows none
        // before the closing brace.
        WriteCustom("Doubling", $$"""{ "components": { {{components.ToString().TrimEnd(',')}} } }""");

        // Counts what this thread allocates while the package is refused, which reveals whether
        // elements were built before the count stopped.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => UiPackage.AddPackage("Assets/../GameRes/CustomUI/Doubling"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 16 × 1,048,576 = 16,777,216 bytes. That leaves room for reading the
        // description and far too little for an expanded tree.
        Assert.InRange(allocated, 0, 16L << 20);
        // The message names C0, the outermost component, and not the level at which the count
        // passed the bound.
        Assert.Contains($"component 'C0' expands to more than {UiPackage.MaxElements} elements", error.Message, StringComparison.Ordinal);
        Assert.Null(UiPackage.GetByName("Doubling"));
    }

    [Fact]
    public void A_component_used_many_times_is_counted_when_added_and_built_whole_when_created()
    {
        // Makes fifty references, slot0 to slot49, to the same component. With the two children of
        // each, the bag expands to 50 + 100 = 150 elements below its root, which must be within
        // the bound.
        string row = string.Join(", ", Enumerable.Range(0, 50).Select(i => $$"""{ "type": "component", "name": "slot{{i}}", "component": "Slot" }"""));
        WriteCustom("Bag", $$"""
            { "components": {
                "Slot": { "width": 40, "height": 40, "children": [ { "type": "image", "name": "icon" }, { "type": "text", "name": "count" } ] },
                "Bag": { "children": [ {{row}} ] } } }
            """);

        UiPackage.AddPackage("Assets/../GameRes/CustomUI/Bag");
        UiComponent bag = UiPackage.CreateObject("Bag", "Bag");

        Assert.Equal(50, bag.Children.Count);
        // The references give no size of their own, so 40 by 40 has to come from the Slot
        // component.
        Assert.All(bag.Children, slot => Assert.Equal((2, 40f, 40f), (((UiComponent)slot).Children.Count, slot.Width, slot.Height)));
        // Looks inside the last slot, to show that the final copy is built with its named children
        // too.
        Assert.NotNull(bag.GetChild<UiComponent>("slot49").GetChild<UiTextField>("count"));
    }

    /// <summary>
    /// Writes a description as CustomUI/&lt;name&gt; plus the suffix, and creates a folder of the
    /// same name beside it for images. The folder stays empty, so a test that needs an image must
    /// write it afterwards. An existing description is overwritten, which the replacement test
    /// depends on.
    /// </summary>
    private void WriteCustom(string name, string description)
    {
        string folder = _data.Combine("GameRes", "CustomUI");
        Directory.CreateDirectory(Path.Combine(folder, name));
        File.WriteAllText(Path.Combine(folder, name + UiPackage.DescriptionSuffix), description);
    }
}
