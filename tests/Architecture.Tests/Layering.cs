namespace Korvane.Architecture.Tests;

/// <summary>Where an assembly sits. The three subsystems are layers of their own: none may call another.</summary>
public enum Layer
{
    Platform,
    Launcher,
    Protocol,
    Map,
    Client,
    Tool,
    Sample,
}

/// <summary>One of our assemblies, its layer and the assemblies of ours it may reference.</summary>
public sealed record LayerRule(string Assembly, Layer Layer, params string[] MayReference);

/// <summary>A reference from one of our assemblies to another, as a project file or a built assembly holds it.</summary>
public sealed record Edge(string From, string To, string Source)
{
    public override string ToString() => $"{From} -> {To} ({Source})";
}

/// <summary>The allowed references between our assemblies, and the check of any set of edges against them.</summary>
public static class Layering
{
    private const string Engine = "Korvane.Engine";
    private const string Encodings = "Korvane.Encodings";
    private const string UI = "Korvane.UI";
    private const string Content = "Korvane.Content";
    private const string HotUpdate = "Korvane.HotUpdate";
    private const string Net = "Korvane.Net";
    private const string Lua = "Korvane.Lua";
    private const string Zlib = "Korvane.Zlib";

    /// <summary>
    /// Every edge between our assemblies that is allowed; any other is forbidden. Platform layers reference platform
    /// layers only. A subsystem references the platform and, within itself, what its pieces build on: the launcher
    /// uses the shared settings, nothing else crosses. The client composes everything, and nothing references the
    /// client, the tools or the samples.
    /// </summary>
    public static readonly IReadOnlyList<LayerRule> Rules =
    [
        new(Engine, Layer.Platform),
        new(Encodings, Layer.Platform),
        new(Zlib, Layer.Platform),
        new(Lua, Layer.Platform),
        new(HotUpdate, Layer.Platform),
        new(UI, Layer.Platform, Engine),
        new(Content, Layer.Platform, Engine),
        new(Net, Layer.Platform, Engine),

        new("FixedScript", Layer.Launcher, Engine),
        new("GameLauncher", Layer.Launcher, "FixedScript", Engine, UI, Content, HotUpdate, Net, Lua),

        new("Korv2Native", Layer.Protocol, Engine, Encodings),
        new("frame_adapter", Layer.Protocol, Net, Engine, Encodings),
        new("lua_bridge", Layer.Protocol, Lua),

        new("Korv2Native.Map", Layer.Map, Engine, Encodings),

        new("Korvane.Client", Layer.Client, Engine, Encodings, UI, Content, HotUpdate, Net, Lua, Zlib,
            "FixedScript", "GameLauncher", "Korv2Native", "frame_adapter", "lua_bridge", "Korv2Native.Map"),

        new("Korvane.Packer", Layer.Tool, "FixedScript", Content, Engine),
        new("Korvane.Fuzz", Layer.Tool, "Korv2Native", "Korv2Native.Map", "frame_adapter", "FixedScript", Zlib, UI, Net, Engine, Encodings),

        new("GameLogic", Layer.Sample, Engine, UI, "FixedScript", "Korv2Native.Map"),
    ];

    private static readonly Dictionary<string, LayerRule> ByAssembly = Rules.ToDictionary(r => r.Assembly, StringComparer.Ordinal);

    public static bool IsOurs(string assembly) => ByAssembly.ContainsKey(assembly);

    /// <summary>The edges that the table does not allow, each with the reason.</summary>
    public static IReadOnlyList<string> Violations(IEnumerable<Edge> edges)
    {
        var found = new List<string>();
        foreach (Edge edge in edges)
        {
            if (!ByAssembly.TryGetValue(edge.From, out LayerRule? rule))
                found.Add($"{edge}: {edge.From} has no row in the table.");
            else if (!ByAssembly.TryGetValue(edge.To, out LayerRule? target))
                found.Add($"{edge}: {edge.To} has no row in the table.");
            else if (!rule.MayReference.Contains(edge.To, StringComparer.Ordinal))
                found.Add($"{edge}: a {rule.Layer} assembly may not reference this {target.Layer} assembly.");
        }

        return found;
    }

    /// <summary>
    /// The rows that break the layer rules themselves, so that the table cannot be widened past them: platform
    /// layers reference the platform only, a subsystem the platform and its own subsystem, and nothing the client,
    /// a tool or a sample.
    /// </summary>
    public static IReadOnlyList<string> RowsAgainstTheLayers(IReadOnlyList<LayerRule> rules)
    {
        var byAssembly = rules.ToDictionary(r => r.Assembly, StringComparer.Ordinal);
        var found = new List<string>();
        foreach (LayerRule rule in rules)
        {
            foreach (string name in rule.MayReference)
            {
                if (!byAssembly.TryGetValue(name, out LayerRule? target))
                    found.Add($"{rule.Assembly} may reference {name}, which has no row.");
                else if (!MayCross(rule.Layer, target.Layer))
                    found.Add($"{rule.Assembly} ({rule.Layer}) may reference {name} ({target.Layer}).");
            }
        }

        return found;
    }

    private static bool MayCross(Layer from, Layer to) => to switch
    {
        Layer.Platform => true,
        Layer.Client or Layer.Tool or Layer.Sample => false,
        _ => from == to || from is Layer.Client or Layer.Tool or Layer.Sample,
    };
}
