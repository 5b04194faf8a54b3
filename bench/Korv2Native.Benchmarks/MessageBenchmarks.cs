using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Korvane.Common;

namespace Korvane.Benchmarks;

/// <summary>
/// One protocol message to and from its sixteen characters. Each baseline does the comparable base64 work and
/// makes the same result (a new record, a new text), so the difference is the codec's own overhead.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MessageBenchmarks
{
    private readonly ClientPacket _message = new() { Recog = 123456, Ident = 1001, Param = 20, Tag = 30, Series = 4 };
    private readonly byte[] _messageBytes = new byte[ClientPacket.PackSize];
    private string _text = "";
    private string _shortText = "";
    private string _base64 = "";

    [GlobalSetup]
    public void Setup()
    {
        _text = EDcode.EncodeMessage(_message);
        _shortText = _text[..15];
        _base64 = Convert.ToBase64String(_message.GetBuffer()!);
        _message.GetBuffer()!.CopyTo(_messageBytes, 0);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode")]
    public ClientPacket? Base64ThenRecord()
    {
        Span<byte> bytes = stackalloc byte[ClientPacket.PackSize];
        return Convert.TryFromBase64Chars(_base64, bytes, out _) ? new ClientPacket { Recog = bytes[0] } : null;
    }

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public ClientPacket? DecodePacket() => EDcode.DecodePacket(_text);

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public ClientPacket? DecodePacketTooShort() => EDcode.DecodePacket(_shortText);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public string Base64Text() => Convert.ToBase64String(_messageBytes);

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public string EncodeMessage() => EDcode.EncodeMessage(_message);
}
