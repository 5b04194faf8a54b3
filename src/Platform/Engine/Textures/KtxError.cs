namespace Korvane.Engine;

/// <summary>Why a KTX texture did not load.</summary>
public enum KtxError
{
    None,

    /// <summary>There were no bytes.</summary>
    Empty,

    /// <summary>The bytes do not begin with the identifier of KTX 1.1 or KTX 2.0.</summary>
    NotKtx,

    /// <summary>The header names a size, count or layout that no texture has, or is cut short.</summary>
    InvalidHeader,

    /// <summary>The header describes image data that the bytes do not hold.</summary>
    Truncated,

    /// <summary>The file is a kind this loader does not read: supercompressed KTX 2.</summary>
    Unsupported,

    /// <summary>The layer, face or slice, or the mip level asked for is not in the texture.</summary>
    OutOfRange,
}
