namespace Korvane.Net;

/// <summary>
/// A message framed between a start code and an end code, filled by <see cref="BetweenCodesAdapter{TRequest}"/>.
/// Each span lies in the adapter's buffer and is valid only during the call.
/// </summary>
public interface IBetweenCodesRequestInfo : IRequestInfo
{
    /// <summary>Told the bytes taken as the start code; false refuses them and the adapter scans on after them.</summary>
    bool OnParsingStartCode(ReadOnlySpan<byte> startCode);

    /// <summary>Told the bytes between the start code and the end code once the end code has arrived.</summary>
    void OnParsingBody(ReadOnlySpan<byte> body);

    /// <summary>Told the end code; false drops the message instead of delivering it.</summary>
    bool OnParsingEndCode(ReadOnlySpan<byte> endCode);
}
