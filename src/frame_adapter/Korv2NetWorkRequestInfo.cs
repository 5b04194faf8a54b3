using Korvane.Encodings;
using Korvane.Net;

namespace Korvane.FrameAdapter;

/// <summary>One received game-protocol frame.</summary>
public class Korv2NetWorkRequestInfo : IBetweenCodesRequestInfo
{
    /// <summary>The frame's body as GBK text; null until the body has been parsed.</summary>
    public string? Data;

    public bool OnParsingStartCode(ReadOnlySpan<byte> startCode) => true;

    public void OnParsingBody(ReadOnlySpan<byte> body) => Data = GbkText.GetString(body);

    public bool OnParsingEndCode(ReadOnlySpan<byte> endCode) => true;
}
