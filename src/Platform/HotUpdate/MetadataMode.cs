namespace Korvane.HotUpdate;

/// <summary>How a supplementary metadata image relates to the module the application was built with.</summary>
public enum MetadataMode
{
    /// <summary>The image is exactly the module the application carries.</summary>
    Exact = 0,

    /// <summary>The image may hold more than the module the application carries.</summary>
    SuperSet = 1,
}
