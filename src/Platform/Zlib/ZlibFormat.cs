namespace Korvane.Zlib;

/// <summary>The framing of a DEFLATE stream.</summary>
public enum ZlibFormat
{
    /// <summary>RFC 1950: a two-byte header, the DEFLATE data and an Adler-32 of the uncompressed bytes (window bits 15).</summary>
    Zlib,

    /// <summary>RFC 1951: the DEFLATE data alone, without header or checksum (window bits -15).</summary>
    Raw,
}
