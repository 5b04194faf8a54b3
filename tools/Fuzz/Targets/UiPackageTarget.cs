/*
 * Writes each input as a package description file in a fresh temporary folder, points UiPackage at
 * that folder and adds the package, which parses the JSON and builds its components.
 * InvalidDataException is the documented refusal. The package is then removed and the folder
 * deleted whatever the outcome, so that one input leaves no package behind for the next. Because
 * AssetsRoot and the package name are shared by all runs, runs must not overlap in one process.
 */
using System.Text;
using Korvane.UI;

namespace Korvane.Fuzz.Targets;

/// <summary>A UI package description file, added with <see cref="UiPackage.AddPackage"/> (which builds every component).</summary>
internal sealed class UiPackageTarget : FuzzTarget
{
    /// <summary>
    /// Serves as file name, as asset path and as the key for removal, so the three must stay equal.
    /// </summary>
    private const string PackageName = "fuzz";

    public override string Name => "ui";

    public override string Summary => "UiPackage.AddPackage: a description file and the components it builds";

    /// <summary>
    /// The third seed nests references: A holds B twice and B holds C twice, so building A needs 2
    /// × 2 = 4 copies of C. Such doubling makes the tree grow much faster than the text.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Json("""
            {
              "components": {
                "Main": {
                  "width": 1280, "height": 720,
                  "children": [
                    { "type": "image", "name": "bg", "width": 1280, "height": 720, "anchor": "fill", "color": "#1d2a4a", "gradient": "#000000FF" },
                    { "type": "text", "name": "title", "x": 10, "y": 20, "text": "物品 item", "size": 24, "align": "center" },
                    { "type": "richtext", "name": "notice", "text": "[color=#FF0000]red[/color] [b]bold[/b][br][size=30]big[/size]" },
                    { "type": "progressbar", "name": "bar", "width": 400, "height": 20, "max": 100, "value": 40, "showPercent": true },
                    { "type": "group", "name": "g" },
                    { "type": "button", "name": "ok", "title": "OK", "group": "g", "children": [ { "type": "text", "name": "t", "text": "x" } ] },
                    { "type": "component", "name": "panel", "component": "Panel", "pivot": [0.5, 0.5], "anchor": { "h": "center", "v": "middle" } }
                  ],
                  "transitions": [ { "name": "show", "tracks": [ { "target": "bg", "property": "alpha", "ease": "quadOut", "keys": [[0, 0], [0.5, 1]] } ] } ]
                },
                "Panel": { "width": 200, "height": 100, "children": [ { "type": "image", "name": "frame", "shape": "ellipse", "radius": 4 } ] }
              }
            }
            """),
        Json("""{ "components": { "A": { "width": 1, "height": 1 } } }"""),
        Json("""
            { "components": {
              "A": { "children": [ { "type": "component", "component": "B" }, { "type": "component", "component": "B" } ] },
              "B": { "children": [ { "type": "component", "component": "C" }, { "type": "component", "component": "C" } ] },
              "C": { "children": [ { "type": "image", "name": "i" } ] } } }
            """),
        Json("""{ "components": { "A": { "children": [ { "type": "component", "children": [ { "type": "text" } ] } ] } } } // note"""),
    ];

    /// <summary>
    /// The two whole-child tokens refer to components B and C of the third seed. One more B inside
    /// A adds a whole subtree, and a B placed inside B itself makes a cycle.
    /// </summary>
    public override IReadOnlyList<byte[]> Tokens { get; } =
        new[] { "{", "}", "[", "]", ",", ":", "\"", "\"component\"", "\"children\"", "{ \"type\": \"component\", \"component\": \"B\" },", "{ \"type\": \"component\", \"component\": \"C\" },", "\"type\"", "\"text\"", "\"keys\"", "1e308", "-1", "null", "true", "\"#FFFFFF\"", "[b]", "\\u0000" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    protected override IReadOnlyList<Type> DocumentedFailures { get; } = [typeof(InvalidDataException)];

    // The JSON document and the element tree it builds.
    public override long AllocationBound(int inputLength) => (1024 * 1024) + (256L * inputLength);

    public override void Run(byte[] input)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"korvane-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, PackageName + UiPackage.DescriptionSuffix), input);
            // AssetsRoot must be set before AddPackage, and again on each run because the folder
            // name is new each time.
            UiPackage.AssetsRoot = () => folder;
            UiPackage.AddPackage(UiPackage.AssetsPrefix + PackageName);
        }
        finally
        {
            // Runs also when AddPackage threw; the exception still reaches the caller after the
            // cleanup.
            UiPackage.RemovePackage(PackageName);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);
}
