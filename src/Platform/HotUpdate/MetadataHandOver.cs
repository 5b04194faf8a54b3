namespace Korvane.HotUpdate;

/// <summary>One supplementary metadata hand-over: the module the image named (none when it was no image), and the answer.</summary>
public readonly record struct MetadataHandOver(string? Module, MetadataMode Mode, MetadataLoadResult Result);
