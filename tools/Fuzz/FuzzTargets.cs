using Korvane.Fuzz.Targets;

namespace Korvane.Fuzz;

/// <summary>Every target, by the name the command line takes.</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<string> Names { get; } = Create().Select(t => t.Name).ToArray();

    /// <summary>Fresh targets, in the order "all" runs them.</summary>
    public static IReadOnlyList<FuzzTarget> Create() =>
    [
        new SixBitTarget(),
        new Base64Target(),
        new ZlibTarget(),
        new PacketTarget(),
        new ConfigRecordTarget(),
        new ConfigTarget(),
        new MapTarget(),
        new FrameTarget(),
        new UiPackageTarget(),
        new RichTextTarget(),
    ];

    public static FuzzTarget? Find(string name) => Create().FirstOrDefault(t => t.Name == name);
}
