namespace Korvane.HotUpdate;

/// <summary>The answer to a supplementary metadata hand-over.</summary>
public enum MetadataLoadResult
{
    Ok = 0,

    /// <summary>The bytes are no module image.</summary>
    InvalidImage = 1,

    /// <summary>An image for that module was handed over before.</summary>
    AlreadyLoaded = 2,

    /// <summary>The application was not built with a module of the image's name.</summary>
#pragma warning disable CA1707 // The code's name is fixed.
    AOT_ASSEMBLY_NOT_FIND = 3,
#pragma warning restore CA1707
}
