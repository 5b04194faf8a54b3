/*
 * Holds the reference table in Layering to the solution as it is, and to its own layer rules. The
 * facts read real projects: rows must match projects one to one, and the edges from project files
 * and from built assemblies must all be allowed. The theories pass made-up edges and rows to the
 * same two checks, so a check that stopped reporting would fail here. The solution must be built
 * first, since reading the assembly edges throws when a DLL is absent.
 */
namespace Korvane.Architecture.Tests;

public class LayeringTests
{
    [Fact]
    public void Every_shipped_tool_and_sample_project_has_a_row_and_every_row_a_project()
    {
        string[] projects = ProjectGraph.Projects.Select(p => p.Assembly).Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(Layering.Rules.Select(r => r.Assembly).Order(StringComparer.Ordinal), projects);
    }

    [Fact]
    public void The_table_keeps_the_layer_rules() => Assert.Empty(Layering.RowsAgainstTheLayers(Layering.Rules));

    [Fact]
    public void No_project_file_references_what_the_table_forbids() => Assert.Empty(Layering.Violations(ProjectGraph.ProjectEdges()));

    [Fact]
    public void No_built_assembly_references_what_the_table_forbids()
    {
        // Run the lazy reader once; the list is searched again below.
        Edge[] edges = ProjectGraph.AssemblyEdges().ToArray();

        Assert.Empty(Layering.Violations(edges));
        // The reader sees the edges that are there, so an empty result above means something.
        Assert.Contains(new Edge("GameLauncher", "FixedScript", "assembly"), edges);
        // Edges are records and compare by value, so the source text "assembly" has to match too.
        Assert.Contains(new Edge("Korv2Native.Map", "Korvane.Encodings", "assembly"), edges);
    }

    /// <summary>
    /// Sharing a layer is not enough: Content and UI are both Platform, yet Content's row lists
    /// only Engine. A name without a row is refused on either end.
    /// </summary>
    [Theory]
    [InlineData("Korv2Native.Map", "Korv2Native", false)]
    [InlineData("Korv2Native", "Korv2Native.Map", false)]
    [InlineData("frame_adapter", "Korv2Native", false)]
    [InlineData("FixedScript", "GameLauncher", false)]
    [InlineData("GameLauncher", "Korv2Native", false)]
    [InlineData("lua_bridge", "FixedScript", false)]
    [InlineData("Korvane.Engine", "FixedScript", false)]
    [InlineData("Korvane.Content", "Korvane.UI", false)]
    [InlineData("GameLauncher", "Korvane.Client", false)]
    [InlineData("Korvane.Content", "Korvane.Packer", false)]
    [InlineData("Korv2Native", "Korvane.Fuzz", false)]
    [InlineData("FixedScript", "GameLogic", false)]
    [InlineData("Korvane.Unknown", "Korvane.Engine", false)]
    [InlineData("Korvane.Engine", "Korvane.Unknown", false)]
    [InlineData("GameLauncher", "FixedScript", true)]
    [InlineData("Korv2Native.Map", "Korvane.Encodings", true)]
    [InlineData("Korvane.Client", "Korv2Native.Map", true)]
    public void A_reference_is_reported_unless_the_table_allows_it(string from, string to, bool allowed)
    {
        IReadOnlyList<string> violations = Layering.Violations([new Edge(from, to, "planted")]);

        Assert.Equal(allowed, violations.Count == 0);
    }

    [Theory]
    [InlineData(Layer.Platform, Layer.Launcher)]
    [InlineData(Layer.Protocol, Layer.Map)]
    [InlineData(Layer.Map, Layer.Launcher)]
    [InlineData(Layer.Launcher, Layer.Client)]
    [InlineData(Layer.Client, Layer.Tool)]
    [InlineData(Layer.Tool, Layer.Sample)]
    public void A_row_that_crosses_the_layers_is_reported(Layer from, Layer to)
    {
        // "To" needs a row of its own, or the report would be about the missing row instead of the
        // crossing.
        LayerRule[] rules = [new("From", from, "To"), new("To", to)];

        Assert.Single(Layering.RowsAgainstTheLayers(rules));
    }
}
